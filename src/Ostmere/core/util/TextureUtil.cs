using Engine;

namespace Ostmere;

/// <summary>
/// Saves textures as PNG or JPG files, with a standard folder "TextureTemp" under the persistent-data
/// root for temporary images. Scripts call these, so every save goes through the path policy and
/// writes only inside the persistent-data root (never into the update folder); a refused path is
/// logged at Error on "System" and nothing is written. File-system errors reach the caller.
/// </summary>
[NoOverrideSlots]
public static class TextureUtil
{
    public const string TempFolderName = "TextureTemp";

    /// <summary>"&lt;persistent-data root&gt;/TextureTemp/&lt;file&gt;".</summary>
    public static string GetTempPath(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Path.Combine(Application.PersistentDataPath, TempFolderName, file);
    }

    /// <summary>Encodes the texture as PNG and saves it; false when the path is refused.</summary>
    public static bool SavePNGTexture(string path, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return SaveTexture(path, texture.EncodeToPNG());
    }

    /// <summary>Encodes the texture as JPG of the engine's default quality and saves it; false when the path is refused.</summary>
    public static bool SaveJPGTexture(string path, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return SaveTexture(path, texture.EncodeToJPG());
    }

    /// <summary>Creates the folder when missing, deletes a file already at the path and writes the bytes; false when the path is refused.</summary>
    public static bool SaveTexture(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? full = Writable(path, out string? problem);
        if (full is null)
        {
            Log.System.Error("TextureUtil: refused to write \"{0}\": {1}", path, problem);
            return false;
        }
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(full)) File.Delete(full);
        File.WriteAllBytes(full, bytes);
        return true;
    }

    private static string? Writable(string? path, out string? problem)
    {
        problem = PathPolicy.Check(path, PathAccess.Write, out string? full);
        if (problem is not null) return null;
        if (!IsInside(full!, TrustState.PersistentDataRoot) || IsInside(full!, TrustState.UpdateRoot))
        {
            problem = "images are saved only inside the persistent-data root, outside the update folder";
            return null;
        }
        return full;
    }

    private static bool IsInside(string full, string root)
    {
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }
}
