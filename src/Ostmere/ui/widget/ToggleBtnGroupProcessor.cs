using Engine;

namespace Ostmere;

/// <summary>The registry of button groups by id: scripts reach a group on an object with <see cref="CompontProcessor{T}.GetFromGO"/> and <see cref="ObjProcessor{T}.Get"/>.</summary>
public sealed class ToggleBtnGroupProcessor : CompontProcessor<ToggleBtnGroup>
{
    private ToggleBtnGroupProcessor()
    {
    }
}

/// <summary>The registry of tab components by id, looked up as for the button groups.</summary>
public sealed class TabComponentProcessor : CompontProcessor<TabComponent>
{
    private TabComponentProcessor()
    {
    }
}
