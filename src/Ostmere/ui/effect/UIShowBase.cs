namespace Ostmere.UI;

/// <summary>An empty base type for show-related helpers; it holds nothing and does nothing.</summary>
public class UIShowBase
{
}
