using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Tweens made and adjusted by id (the host-object registry). The adjusting operations act only
/// when the id's entry is a tweener (a tween of one value): a sequence, a curve, an id of nothing do
/// nothing. The makers answer the new tween's id, or 0, making nothing, when their object's id does
/// not name a live object. A tween's entry stays after it completes or is killed, so its id still
/// resolves; adjusting a finished tween shows nothing. Ease and rotate-mode arguments are the tween
/// engine's numbers (see <see cref="TweenMgr"/>). Main thread only.
/// </summary>
public class TweenerProcessor : HostObjProcessor
{
    private const int NoTween = 0;

    protected TweenerProcessor()
    {
    }

    public static void SetTweenerEase(int id, Ease ease)
    {
        if (Get(id) is Tweener tweener) tweener.SetEase(ease);
    }

    /// <summary>Seconds to wait before the tween starts.</summary>
    public static void SetDelay(int tweenerID, float delay)
    {
        if (Get(tweenerID) is Tweener tweener) tweener.SetDelay(delay);
    }

    /// <summary>Sets the tween's completion, replacing an earlier one; nil sets none.</summary>
    public static void OnComplete(int tweenerID, Action? callback)
    {
        if (Get(tweenerID) is Tweener tweener) tweener.OnComplete(callback);
    }

    /// <summary>Restarts a vector tween from (posX, posY, posZ) over newDur seconds; a tween of another value refuses it.</summary>
    public static void SetTweenerStartVal(int id, float posX, float posY, float posZ, float newDur)
    {
        if (Get(id) is Tweener tweener) tweener.ChangeStartValue(new Vector3(posX, posY, posZ), newDur);
    }

    /// <summary>Restarts a colour tween from (r, g, b, a) over newDur seconds; a tween of another value refuses it.</summary>
    public static void SetTweenerStartColorVal(int id, float r, float g, float b, float a, float newDur)
    {
        if (Get(id) is Tweener tweener) tweener.ChangeStartValue(new Color(r, g, b, a), newDur);
    }

    /// <summary>Colours the plain UI text of textID (the text registry).</summary>
    public static int DoColorWithText(int textID, float endValueR, float endValueG, float endValueB, float endValueA, float duration)
    {
        Text? text = ObjProcessor<Text>.Get(textID);
        if (!EngineObject.IsAlive(text)) return NoTween;
        return RegistInstanceID(TweenMgr.DOColorWithTextSimple(text, endValueR, endValueG, endValueB, endValueA, duration));
    }

    /// <summary>Colours the object's UI image (it must have one), then calls the callback.</summary>
    public static int DoColor(int goID, float r, float g, float b, float a, float duration, Action? callBack, bool snapping)
    {
        if (LiveObject(goID) is not { } go) return NoTween;
        return RegistInstanceID(TweenMgr.DOColor(go, new Color(r, g, b, a), duration, callBack, snapping));
    }

    /// <summary>Scales the object's local scale to (x, y, z).</summary>
    public static int DoScale(int goID, float x, float y, float z, float dur)
    {
        if (LiveObject(goID) is not { } go) return NoTween;
        return RegistInstanceID(TweenMgr.DOScale(go.Transform, new Vector3(x, y, z), dur));
    }

    /// <summary>Turns the object to the Euler angles (degrees) in the rotate mode (a number).</summary>
    public static int DoRotateV3(int goID, float x, float y, float z, float dur, RotateMode mode)
    {
        if (LiveObject(goID) is not { } go) return NoTween;
        return RegistInstanceID(TweenMgr.DORotate(go.Transform, new Vector3(x, y, z), dur, mode));
    }

    /// <summary>Turns the object the shortest way to the rotation (x, y, z, w).</summary>
    public static int DoRotateQ4(int goID, float x, float y, float z, float w, float dur)
    {
        if (LiveObject(goID) is not { } go) return NoTween;
        return RegistInstanceID(TweenMgr.DORotateQuaternion(go.Transform, new Quaternion(x, y, z, w), dur));
    }

    private static SceneObject? LiveObject(int goID)
    {
        SceneObject? go = ObjProcessor<SceneObject>.Get(goID);
        return EngineObject.IsAlive(go) ? go : null;
    }
}

/// <summary>Sequences made and filled by id (the host-object registry).</summary>
public class TweenSequenceProcessor : HostObjProcessor
{
    protected TweenSequenceProcessor()
    {
    }

    /// <summary>A new empty sequence; its id.</summary>
    public static int Create() => RegistInstanceID(TweenMgr.CreateSequence());

    /// <summary>Appends the tweener of tweenID to the sequence of id; nothing unless the two are a sequence and a tweener.</summary>
    public static void Append(int id, int tweenID)
    {
        if (Get(id) is Sequence sequence && Get(tweenID) is Tweener tweener) sequence.Append(tweener);
    }
}
