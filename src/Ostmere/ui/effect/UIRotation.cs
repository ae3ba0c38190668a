using Engine;

namespace Ostmere.UI;

/// <summary>
/// Turns a set of elements together (dials, wheels): each step changes the current angle within
/// [<see cref="minRotate"/>, <see cref="maxRotate"/>] and turns every listed element about its own z
/// axis by the applied step times its speed. Elements keep the steps they were given, so they stay in
/// step with the angle while nothing else turns them. <see cref="rotate"/> shows the angle; writing it
/// changes nothing. Main thread only.
/// </summary>
public sealed class UIRotation : Behaviour
{
    /// <summary>The current angle in degrees, written by the component for display.</summary>
    public float rotate;
    public float defaultRotate;
    public float maxRotate = 10f;
    public float minRotate = -10f;
    public ElementRotateData[]? dataList;

    private float _rotate;

    /// <summary>The angle the component works from.</summary>
    public float CurrentRotate => _rotate;

    /// <summary>Turns by delta degrees, stopping at the limits; a step that turns nothing (0 or not a number) does nothing.</summary>
    public void BeginRotate(float delta)
    {
        float t = _rotate + delta;
        if (t > maxRotate)
        {
            t = maxRotate;
            delta = maxRotate - _rotate;
        }
        else if (t < minRotate)
        {
            t = minRotate;
            delta = minRotate - _rotate;
        }
        if (delta == 0f || float.IsNaN(delta)) return;
        _rotate = t;
        rotate = t;
        if (dataList is null) return;
        foreach (ElementRotateData? data in dataList)
        {
            if (data?.rectTransform is not { } rt || !EngineObject.IsAlive(rt)) continue;
            // Multiplying on the right turns about the element's own z axis, after its current rotation.
            rt.Transform.LocalRotation *= Euler.ToQuaternion(0f, 0f, data.speed * delta);
        }
    }

    /// <summary>Turns to an angle (within the limits).</summary>
    public void RotateTo(float value) => BeginRotate(value - _rotate);

    /// <summary>Turns back to <see cref="defaultRotate"/>.</summary>
    public void RotateToDefault() => RotateTo(defaultRotate);
}
