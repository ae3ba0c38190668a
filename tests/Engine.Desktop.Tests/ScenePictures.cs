using Engine.Desktop.Drawing;
using PictureCheck;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>Draws a scene drawer's frame into an off-screen picture and reads it back through the picture checker.</summary>
internal static class ScenePictures
{
    /// <summary>
    /// Draws the scene into a picture of <paramref name="width"/> × <paramref name="height"/>, saves it as
    /// "NAME.png" in <paramref name="dir"/> and reads it back (rows from the top). With
    /// <paramref name="writeThrough"/> colour and alpha are written as the programs give them, so a
    /// fragment's alpha shows in the picture.
    /// </summary>
    public static Picture Draw(SceneDrawer drawer, string dir, string name, int width, int height, bool writeThrough = false)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            if (writeThrough)
            {
                Rlgl.SetBlendFactors(1, 0, 0x8006);
                Raylib.BeginBlendMode(BlendMode.Custom);
            }
            drawer.Draw(width, height);
            Rlgl.DrawRenderBatchActive();
            if (writeThrough) Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            string path = Path.Combine(dir, name + ".png");
            Assert.True(Raylib.ExportImage(image, path), "the picture was not saved");
            Raylib.UnloadImage(image);
            return Picture.Load(path);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            drawer.Textures.EndFrame();
        }
    }
}
