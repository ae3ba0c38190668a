namespace Ostmere;

// The pipeline's states. Each one is registered under its key by the pack manager; a state whose
// work is not built yet enters and waits there, and the scripts may cover it or move the machine on.

public sealed class PackGameFixState : PackStateBase
{
}

public sealed class PackFirstCheckState : PackStateBase
{
}

public sealed class PackFirstDecompressState : PackStateBase
{
}

public sealed class PackClearUpdateState : PackStateBase
{
}

public sealed class PackTriggerResCompleteState : PackStateBase
{
}

public sealed class PackCheckSecondDecompressState : PackStateBase
{
}

public sealed class PackSecondDecompressState : PackStateBase
{
}

public sealed class PackStartLuaState : PackStateBase
{
}

public sealed class PackCheckChannelState : PackStateBase
{
}

public sealed class PackForceResComplete : PackStateBase
{
}

public sealed class PackDownloadVersionState : PackStateBase
{
}

public sealed class PackDownloadCompletePackageState : PackStateBase
{
}

public sealed class PackCheckVersionState : PackStateBase
{
}

public sealed class PackDecompressObb : PackObbState
{
}

public sealed class PackDownloadSecondPackState : PackStateBase
{
}

public sealed class PackDownloadUpdatePackState : PackStateBase
{
}

public sealed class PackHotUpdateFinishState : PackStateBase
{
}

public sealed class PackTestState : PackStateBase
{
}
