/*
 * Callers fill in alternative values, and the first read of Value, directly or through the
 * implicit conversion, settles which one applies. Choose takes the device's current category from
 * PlatformSettings and hands First an ordered chain of settings, of which the first one given
 * wins. The outcome is cached in the instance, so settings belong before the first read; a later
 * change, to a setting or to the device categories, shows only after Reset.
 */
namespace Ostmere;

/// <summary>One setting of a <see cref="PlatformDependentValue{T}"/>: a value and whether it was given.</summary>
public sealed class PlatformSetting<T>
{
    public T? Setting { get; private set; }

    /// <summary>
    /// Needed because an unset value type looks like a real one: with T as int, Setting is 0 both
    /// before any Set and after Set(0). Only this flag tells them apart.
    /// </summary>
    public bool WasSet { get; private set; }

    /// <summary>
    /// Giving null or T's default still counts as given, so it ends the fallback chain instead of
    /// passing to the next setting. Nothing turns the flag off again.
    /// </summary>
    public void Set(T? value)
    {
        Setting = value;
        WasSet = true;
    }

    public T? Get() => Setting;
}

/// <summary>
/// A value with one setting per member of a device category. Reading <see cref="Value"/> picks the
/// setting for this device along a fixed chain of fallbacks (a phone falls back to the tablet setting,
/// then to the PC one; high memory to medium, then low) and keeps the choice until <see cref="Reset"/>.
/// </summary>
public sealed class PlatformDependentValue<T>
{
    /// <summary>
    /// PCSetting serves two categories: it ends the chain for both OS and Screen, so its meaning
    /// depends on the category passed to the constructor.
    /// </summary>
    public readonly PlatformSetting<T> PCSetting = new();
    public readonly PlatformSetting<T> MacSetting = new();
    public readonly PlatformSetting<T> iOSSetting = new();
    public readonly PlatformSetting<T> AndroidSetting = new();
    public readonly PlatformSetting<T> TabletSetting = new();
    public readonly PlatformSetting<T> MiniTabletSetting = new();
    public readonly PlatformSetting<T> PhoneSetting = new();
    public readonly PlatformSetting<T> MouseSetting = new();
    public readonly PlatformSetting<T> TouchSetting = new();
    public readonly PlatformSetting<T> LowMemorySetting = new();
    public readonly PlatformSetting<T> MediumMemorySetting = new();
    public readonly PlatformSetting<T> HighMemorySetting = new();
    public readonly PlatformSetting<T> NormalScreenDensitySetting = new();
    public readonly PlatformSetting<T> HighScreenDensitySetting = new();

    private readonly PlatformCategory _type;
    private bool _resolved;
    private T? _result;

    /// <summary>
    /// The category is fixed for the instance's life and decides which settings count. Others can
    /// still be assigned but are ignored, such as Touch on a Memory value.
    /// </summary>
    public PlatformDependentValue(PlatformCategory type)
    {
        _type = type;
    }

    public PlatformCategory Category => _type;

    /// <summary>
    /// These properties reach one setting each, without fallback: reading Mac when only PC was
    /// given yields T's default, while Value on a Mac would yield the PC setting.
    /// </summary>
    public T? PC { get => PCSetting.Get(); set => PCSetting.Set(value); }
    public T? Mac { get => MacSetting.Get(); set => MacSetting.Set(value); }
    public T? iOS { get => iOSSetting.Get(); set => iOSSetting.Set(value); }
    public T? Android { get => AndroidSetting.Get(); set => AndroidSetting.Set(value); }
    public T? Tablet { get => TabletSetting.Get(); set => TabletSetting.Set(value); }
    public T? MiniTablet { get => MiniTabletSetting.Get(); set => MiniTabletSetting.Set(value); }
    public T? Phone { get => PhoneSetting.Get(); set => PhoneSetting.Set(value); }
    public T? Mouse { get => MouseSetting.Get(); set => MouseSetting.Set(value); }
    public T? Touch { get => TouchSetting.Get(); set => TouchSetting.Set(value); }
    public T? LowMemory { get => LowMemorySetting.Get(); set => LowMemorySetting.Set(value); }
    public T? MediumMemory { get => MediumMemorySetting.Get(); set => MediumMemorySetting.Set(value); }
    public T? HighMemory { get => HighMemorySetting.Get(); set => HighMemorySetting.Set(value); }
    public T? NormalScreenDensity { get => NormalScreenDensitySetting.Get(); set => NormalScreenDensitySetting.Set(value); }
    public T? HighScreenDensity { get => HighScreenDensitySetting.Get(); set => HighScreenDensitySetting.Set(value); }

    /// <summary>
    /// The setting chosen for this device. A device whose chain has no setting gets T's default and an
    /// error line; that failed choice is kept too, so a setting made later counts only after Reset.
    /// </summary>
    public T? Value
    {
        get
        {
            if (_resolved) return _result;
            _result = Choose(out bool found);
            // Marked as resolved before the error is logged, so a log output that reads this value
            // gets the stored result instead of choosing and logging again.
            _resolved = true;
            if (!found) Log.System.Error(FailureText(_type));
            return _result;
        }
    }

    /// <summary>
    /// Converting counts as a read of Value, so it can fix the choice and log the error. The
    /// operand must not be null.
    /// </summary>
    public static implicit operator T?(PlatformDependentValue<T> value) => value.Value;

    /// <summary>Forgets the cached choice; the next read chooses again.</summary>
    public void Reset()
    {
        _resolved = false;
        _result = default;
    }

    private T? Choose(out bool found)
    {
        switch (_type)
        {
            case PlatformCategory.OS:
                return PlatformSettings.OS switch
                {
                    OSCategory.Mac => First(out found, MacSetting, PCSetting),
                    OSCategory.iOS => First(out found, iOSSetting, PCSetting),
                    OSCategory.Android => First(out found, AndroidSetting, PCSetting),
                    _ => First(out found, PCSetting),
                };
            // A phone skips the MiniTablet setting: with MiniTablet 3 and PC 8 given, it gets 8.
            case PlatformCategory.Screen:
                return PlatformSettings.Screen switch
                {
                    ScreenCategory.Phone => First(out found, PhoneSetting, TabletSetting, PCSetting),
                    ScreenCategory.MiniTablet => First(out found, MiniTabletSetting, TabletSetting, PCSetting),
                    ScreenCategory.Tablet => First(out found, TabletSetting, PCSetting),
                    _ => First(out found, PCSetting),
                };
            // Fallback runs only downwards, so a low-memory device finds nothing when just
            // HighMemory was given.
            case PlatformCategory.Memory:
                return PlatformSettings.Memory switch
                {
                    MemoryCategory.High => First(out found, HighMemorySetting, MediumMemorySetting, LowMemorySetting),
                    MemoryCategory.Medium => First(out found, MediumMemorySetting, LowMemorySetting),
                    _ => First(out found, LowMemorySetting),
                };
            case PlatformCategory.Input:
                return PlatformSettings.Input == InputCategory.Touch
                    ? First(out found, TouchSetting, MouseSetting)
                    : First(out found, MouseSetting);
            case PlatformCategory.ScreenDensity:
                return PlatformSettings.ScreenDensity == ScreenDensityCategory.High
                    ? First(out found, HighScreenDensitySetting, NormalScreenDensitySetting)
                    : First(out found, NormalScreenDensitySetting);
            // A number outside the enum finds nothing, so Value gives T's default.
            default:
                found = false;
                return default;
        }
    }

    /// <summary>
    /// Order in the chain is priority. For high memory with only LowMemory set to 2, the first two
    /// entries are skipped and 2 is returned with found true.
    /// </summary>
    private static T? First(out bool found, params ReadOnlySpan<PlatformSetting<T>> chain)
    {
        foreach (PlatformSetting<T> setting in chain)
        {
            if (!setting.WasSet) continue;
            found = true;
            return setting.Get();
        }
        found = false;
        return default;
    }

    private static string FailureText(PlatformCategory category) => category switch
    {
        PlatformCategory.OS => "Could not find OS dependent value",
        PlatformCategory.Screen => "Could not find screen dependent value",
        PlatformCategory.Memory => "Could not find memory dependent value",
        PlatformCategory.Input => "Could not find input dependent value",
        _ => "Could not find screen density dependent value",
    };
}
