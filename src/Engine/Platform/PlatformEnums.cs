namespace Engine.Platform;

/// <summary>The operating system family the program runs on.</summary>
public enum DevicePlatform
{
    Unknown = 0,
    LinuxDesktop = 1,
    WindowsDesktop = 2,
    MacDesktop = 3,
    Android = 4,
    IPhone = 5,
}

/// <summary>How the device currently reaches the internet.</summary>
public enum Reachability
{
    NotReachable = 0,
    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrier = 1,
    /// <summary>Through a local-area network (Wi-Fi or cable).</summary>
    ViaLocalArea = 2,
}

/// <summary>The user's interface language as the operating system reports it.</summary>
public enum DeviceLanguage
{
    Unknown = 0,
    Arabic,
    Bulgarian,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Malay,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}
