namespace ResComplete;

/// <summary>
/// One file of the full list: its name, expected size and MD5, where it is saved and fetched from, and
/// whether a good copy is present (0 missing, 1 in the package, 2 in the update folder). Tasks share the
/// manager's item objects, so a flag set once is seen by every task holding the item.
/// </summary>
public sealed class ResCompleteItem
{
    public string name = "";
    public uint refSize;
    public string md5 = "";
    public string savePath = "";
    public string downUrl = "";
    public int priority = -1;
    public byte flag;

    /// <summary>A good copy is present, in the package or in the update folder.</summary>
    public bool exist => flag != 0;

    /// <summary>The path below the update folder: <see cref="savePath"/>, or the name when it is empty.</summary>
    public string GetSavePath() => string.IsNullOrEmpty(savePath) ? name : savePath;
}
