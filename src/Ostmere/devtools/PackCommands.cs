/*
 * Answers the "pack" and "manifest" console commands with text, keeping no state of its own
 * between calls. Pack picks a branch by the number of words and the second word, and looks the
 * pipeline module up afresh on each call that needs it. Manifest needs no module: it loads two
 * files through Read, compares them and sums up the download. Bad input comes back as a usage or
 * problem line in the same way as a result.
 */
using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// Console commands of the update pipeline: "pack" shows the current state, the build and resource
/// versions and where "PackInfo.txt" lives; "pack set KEY" switches the machine as a script would;
/// "pack event N" raises dialog N (logged when no listener is bound); "pack job ROOT VERSION" runs one
/// update job (<see cref="PackJobCommands"/>); "manifest diff A B" lists what a
/// client holding manifest A would fetch to reach manifest B.
/// </summary>
public static class PackCommands
{
    /// <summary>How many changed items "manifest diff" prints before it only counts.</summary>
    internal const int ListedItems = 20;

    public static void Register()
    {
        GM.AddCommand("pack", Pack, "pack | pack set KEY | pack event N | pack job ROOT VERSION: the update pipeline's state, a switch, a dialog, one update job into a scratch folder");
        GM.AddCommand("manifest", Manifest, "manifest diff A B: the files a client with manifest A fetches to reach manifest B");
    }

    private static string Pack(string[] words)
    {
        // Handed on before the module lookup and the word counts below, because the job command
        // checks its own words and its own need for the module.
        if (words.Length > 1 && words[1] == "job") return PackJobCommands.Run(words);
        if (App.GetModule<PackMgr>() is not { } pack) return "pack: no update pipeline module is registered";
        if (words.Length == 1) return Describe(pack);
        if (words.Length == 3 && words[1] == "set")
        {
            // Taken before the switch, since the machine afterwards reports only the state it is
            // in then.
            string before = StateName(pack);
            pack.SetState(words[2]);
            return "pack: " + before + " -> " + StateName(pack);
        }
        if (words.Length == 3 && words[1] == "event")
        {
            // NumberStyles.None admits digits only, so "-1" and "+3" are refused here; a number
            // that parses but names no enum member is refused by IsDefined.
            if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int code) || !Enum.IsDefined((PackEventEnum)code))
                return "pack event: N is an event code from 0 to 15";
            var which = (PackEventEnum)code;
            // Read before firing, so the answer tells whether a listener was there for this event
            // even if the call changes the binding.
            bool heard = pack.packEvent.IsBound;
            // Confirm, cancel and message are all null, so a bound listener must cope with a
            // dialog that has nothing to call back.
            pack.packEvent.Fire(which, null, null, null);
            return heard ? "pack event: " + which + " sent to the dialog listener" : "Enum:" + which + "  msg:null (no listener: logged)";
        }
        return "usage: pack | pack set KEY | pack event N | pack job ROOT VERSION";
    }

    internal static string Describe(PackMgr pack)
    {
        var text = new StringBuilder();
        text.Append("state: ").Append(StateName(pack)).Append('\n');
        text.Append("AppInfo: ").Append(pack.AppInfo).Append('\n');
        text.Append("PackInfo.txt: ").Append(pack.data?.ConfigPath ?? PackPath.GetUpdateFilePath(PackCfg.PackDataName));
        // Without loaded data the comparison with true fails, so the line says absent without
        // looking at the disk.
        text.Append(pack.data?.ExistsConfig == true ? " (exists)" : " (absent)").Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"runs: {pack.RunCount}, frames: {pack.Ticks}, debug: {pack.debugMode}");
        return text.ToString();
    }

    private static string StateName(PackMgr pack) => pack.GetState()?.stateName ?? "(none)";

    private static string Manifest(string[] words)
    {
        if (words.Length != 4 || words[1] != "diff") return "usage: manifest diff A B";
        UpdateManifest? older = Read(words[2], out string? problem);
        if (older is null) return "manifest: " + problem;
        UpdateManifest? newer = Read(words[3], out problem);
        if (newer is null) return "manifest: " + problem;

        // The direction matters: B is asked for its differences from A, which gives what A's
        // holder lacks.
        List<UpdateItem> changed = newer.CompareDifference(older, ignoreCheck: false);
        OrderedDictionary<string, UpdateItem> mine = older.GetItemDict();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"A: {older.version?.ToString() ?? "no version"}, {mine.Count} files; ");
        text.Append(CultureInfo.InvariantCulture, $"B: {newer.version?.ToString() ?? "no version"}, {newer.GetItemDict().Count} files\n");
        long bytes = 0;
        for (int i = 0; i < changed.Count; i++)
        {
            UpdateItem item = changed[i];
            // Summed ahead of the listing limit: with 25 changed items, 20 are named, "... and 5
            // more" follows, and the size covers all 25.
            bytes += item.size;
            if (i < ListedItems) text.Append(mine.ContainsKey(item.fileName) ? "changed " : "new     ").Append(item.fileName).Append('\n');
        }
        if (changed.Count > ListedItems) text.Append(CultureInfo.InvariantCulture, $"... and {changed.Count - ListedItems} more\n");
        // Names in A that B no longer has; they are counted apart and add nothing to the download.
        int gone = mine.Keys.Count(k => !newer.GetItemDict().ContainsKey(k));
        text.Append(CultureInfo.InvariantCulture, $"to fetch: {changed.Count} files, {TextUtils.ConvertFileSize(bytes)}; only in A: {gone}");
        return text.ToString();
    }

    /// <summary>
    /// Returns either a manifest with a null problem or null with the problem's text, so callers
    /// test only the result. Exceptions outside the three caught kinds pass through to the caller.
    /// </summary>
    private static UpdateManifest? Read(string name, out string? problem)
    {
        var manifest = new UpdateManifest();
        try
        {
            manifest.Load(Path.GetFullPath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = name + ": " + e.Message;
            return null;
        }
        // Damaged records are flagged on the manifest, so this check is needed even after a load
        // that threw nothing.
        problem = manifest.ParseFailed ? name + " is damaged (a record without three fields)" : null;
        return problem is null ? manifest : null;
    }
}
