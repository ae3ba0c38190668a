using System.Numerics;

namespace Engine.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in the current frame; positions in screen pixels, origin bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// The frame's touches: finger 0 is the pointer (down, and its release frame as ended), the others
/// come from <see cref="InputFeed.SetTouch"/>. A fed finger not fed again in a frame stays where it
/// was as stationary; one that ended or was cancelled is gone the frame after.
/// </summary>
internal static class TouchState
{
    public const int MaxTouches = 16;

    private static readonly Touch[] s_fed = new Touch[MaxTouches];
    private static readonly bool[] s_fedThisFrame = new bool[MaxTouches];
    private static int s_fedCount;
    private static readonly Touch[] s_frame = new Touch[MaxTouches + 1];
    private static Vector2 s_lastPointer;

    public static int Count { get; private set; }

    public static Touch Get(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch in this frame");
        return s_frame[index];
    }

    /// <summary>Before the frame's events: fed fingers carry on as stationary, finished ones leave.</summary>
    public static void BeginFrame()
    {
        int kept = 0;
        for (int i = 0; i < s_fedCount; i++)
        {
            Touch t = s_fed[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            s_fed[kept] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            s_fedThisFrame[kept] = false;
            kept++;
        }
        s_fedCount = kept;
    }

    public static void Feed(int fingerId, TouchPhase phase, Vector2 position)
    {
        for (int i = 0; i < s_fedCount; i++)
        {
            if (s_fed[i].FingerId != fingerId) continue;
            Vector2 delta = position - s_fed[i].Position + (s_fedThisFrame[i] ? s_fed[i].DeltaPosition : Vector2.Zero);
            // A touch that began this frame stays begun until the frame is over, unless it already ended.
            TouchPhase shown = s_fedThisFrame[i] && s_fed[i].Phase == TouchPhase.Began && phase is TouchPhase.Moved or TouchPhase.Stationary
                ? TouchPhase.Began : phase;
            s_fed[i] = new Touch(fingerId, shown, position, delta);
            s_fedThisFrame[i] = true;
            return;
        }
        if (s_fedCount == MaxTouches) return;
        s_fed[s_fedCount] = new Touch(fingerId, phase, position, Vector2.Zero);
        s_fedThisFrame[s_fedCount] = true;
        s_fedCount++;
    }

    /// <summary>After the frame's events: the pointer as finger 0 (unless finger 0 was fed), then the fed ones.</summary>
    public static void EndFrame(Vector2 pointer, bool down, bool pressed, bool released)
    {
        int n = 0;
        bool fedZero = false;
        for (int i = 0; i < s_fedCount; i++) fedZero |= s_fed[i].FingerId == 0;
        if (!fedZero && (down || released))
        {
            TouchPhase phase = pressed ? TouchPhase.Began
                : released ? TouchPhase.Ended
                : pointer != s_lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            s_frame[n++] = new Touch(0, phase, pointer, pressed ? Vector2.Zero : pointer - s_lastPointer);
        }
        for (int i = 0; i < s_fedCount; i++) s_frame[n++] = s_fed[i];
        Count = n;
        s_lastPointer = pointer;
    }

    public static void ResetForTests()
    {
        s_fedCount = 0;
        Count = 0;
        s_lastPointer = Vector2.Zero;
    }
}
