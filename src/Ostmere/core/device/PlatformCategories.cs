namespace Ostmere;

// The member names are used as text (content paths, log lines), so they must stay exactly as they are.

public enum OSCategory
{
    Windows = 1,
    Mac = 2,
    iOS = 3,
    Android = 4,
}

public enum ScreenCategory
{
    Phone = 1,
    MiniTablet = 2,
    Tablet = 3,
    PC = 4,
}

public enum ScreenDensityCategory
{
    Normal = 0,
    High = 1,
}

public enum MemoryCategory
{
    Low = 0,
    Medium = 1,
    High = 2,
}

public enum InputCategory
{
    Mouse = 0,
    Touch = 1,
}

/// <summary>Which of the device categories a <see cref="PlatformDependentValue{T}"/> depends on.</summary>
public enum PlatformCategory
{
    OS = 0,
    Screen = 1,
    Memory = 2,
    Input = 3,
    ScreenDensity = 4,
}
