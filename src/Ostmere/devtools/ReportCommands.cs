using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands around error reports and engine-value texts: "throw" makes a demo behaviour throw
/// in its next update (the engine logs the exception; an error reporter, when one is placed, posts it
/// once), "texsave ASSET" saves a content texture as PNG and JPEG under "TextureTemp", and "json"
/// prints a vector, a rotation and a curve as their JSON texts.
/// </summary>
public static class ReportCommands
{
    public const string DemoObjectName = "ThrowDemo";
    public const string DemoMessage = "a demo exception from the throw command";

    private static SceneObject? s_demo;

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("throw", _ => Arm(),
            "make a demo behaviour throw in its next update; with an error reporter placed (--report-url), one report is posted");
        GM.AddCommand("texsave", SaveTexture, "texsave ASSET: save a content texture (or a sprite's) as PNG and JPEG under TextureTemp");
        GM.AddCommand("json", _ => Texts(), "print a vector, a rotation and a curve as JSON texts");
    }

    private static string Arm()
    {
        if (!EngineObject.IsAlive(s_demo))
        {
            s_demo = new SceneObject(DemoObjectName);
            s_demo.AddComponent<ThrowOnUpdate>();
        }
        s_demo!.GetComponent<ThrowOnUpdate>()!.Armed = true;
        string reporter = ErrorReporter.Get() is null ? "no error reporter is placed" : "the error reporter will post it once";
        return "throw: the demo behaviour throws in its next update (" + reporter + ")";
    }

    private static string SaveTexture(string[] words)
    {
        if (words.Length != 2) return "usage: texsave ASSET";
        string name = words[1];
        var owner = new object();
        Texture2D? texture = AssetSystemModule.LoadAsset<Texture2D>(name, owner) ?? AssetSystemModule.LoadAsset<Sprite>(name, owner)?.Texture;
        try
        {
            if (texture is null) return "texsave: no texture or sprite \"" + name + "\" in the content";
            string file = Path.GetFileNameWithoutExtension(name);
            string png = TextureUtil.GetTempPath(file + ".png"), jpg = TextureUtil.GetTempPath(file + ".jpg");
            if (!TextureUtil.SavePNGTexture(png, texture) || !TextureUtil.SaveJPGTexture(jpg, texture))
                return "texsave: the path was refused (see the System log)";
            return string.Format(CultureInfo.InvariantCulture, "texsave: {0}x{1} saved as {2} ({3} bytes) and {4} ({5} bytes)",
                texture.Width, texture.Height, png, new FileInfo(png).Length, jpg, new FileInfo(jpg).Length);
        }
        finally
        {
            AssetSystemModule.UnLoadAsset(owner);
        }
    }

    private static string Texts()
    {
        JsonSerializerOptions options = EngineJson.Options;
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0.25f))
        {
            PreWrapMode = WrapMode.Clamp,
            PostWrapMode = WrapMode.PingPong,
        };
        return "vector: " + JsonSerializer.Serialize(new Vector3(1.5f, 2f, -3f), options)
            + "\nrotation: " + JsonSerializer.Serialize(new Quaternion(0.12f, 0f, 0f, 0.99f), options)
            + "\ncurve: " + JsonSerializer.Serialize(curve, options);
    }

    internal static void ResetForTests() => s_demo = null;

    /// <summary>Throws once in the update after it is armed.</summary>
    private sealed class ThrowOnUpdate : Behaviour
    {
        public bool Armed { get; set; }

        protected override void OnUpdate()
        {
            if (!Armed) return;
            Armed = false;
            throw new InvalidOperationException(DemoMessage);
        }
    }
}
