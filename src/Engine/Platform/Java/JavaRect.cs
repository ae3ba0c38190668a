namespace Engine.Platform.Java;

/// <summary>The edges of a fake android.graphics.Rect.</summary>
public sealed class JavaRect
{
#pragma warning disable IDE1006 // the Java class gives these fields their names
    public int left;
    public int top;
    public int right;
    public int bottom;
#pragma warning restore IDE1006
}
