using Engine.Loop;
using Engine.Values;

namespace Engine.UI;

/// <summary>
/// The user interface's step of the frame, after the late step and the end-of-frame destruction and
/// before drawing: colour fades advance, marked layouts are rebuilt, then the draw lists of the
/// canvases that changed. A still interface does none of this work and allocates nothing.
/// </summary>
public static class CanvasUpdate
{
    private static readonly List<Graphic> s_fading = new();

    /// <summary>Runs the step; the frame loop calls it, and tests and tools that draw without a frame may too.</summary>
    public static void Run()
    {
        AdvanceFades();
        LayoutRebuilder.RebuildMarked();
        RebuildDrawLists();
    }

    /// <summary>Builds the draw lists of the live canvases that are dirty.</summary>
    public static void RebuildDrawLists()
    {
        var live = Canvas.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            if (!c.IsSortingCanvas) continue;
            c.Refresh();
            CanvasDrawList list = c.DrawList;
            if (!list.Dirty && list.HasPatches && !list.ApplyPatches()) list.Dirty = true;
            if (list.Dirty) list.Build(c);
        }
    }

    /// <summary>The live canvases that keep draw lists, in drawing order.</summary>
    public static void GetSortingCanvases(List<Canvas> results)
    {
        Canvas.GetCanvasesInDrawOrder(results);
        for (int i = results.Count - 1; i >= 0; i--)
            if (!results[i].IsSortingCanvas) results.RemoveAt(i);
    }

    internal static void StartFade(Graphic g) => s_fading.Add(g);

    private static void AdvanceFades()
    {
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            Graphic g = s_fading[i];
            if (!g.Fading || g.IsDestroyed)
            {
                g.Fading = false;
                s_fading.RemoveAt(i);
                continue;
            }
            g.FadeElapsed += g.FadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = Math.Clamp(g.FadeElapsed / g.FadeLength, 0f, 1f);
            g.SetTint(Color.Lerp(g.FadeFrom, g.FadeTo, t));
            if (t >= 1f)
            {
                g.Fading = false;
                s_fading.RemoveAt(i);
            }
        }
    }

    internal static void ResetForTests()
    {
        s_fading.Clear();
        Graphic.ResetForTests();
        LayoutUtility.ResetForTests();
        Text.ResetForTests();
        WorldRichText.ResetForTests();
    }
}
