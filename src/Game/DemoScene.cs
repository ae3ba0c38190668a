using System.Numerics;
using Engine;

namespace Game;

/// <summary>A few moving objects on a root of their own, so that a run shows the loop working.</summary>
public static class DemoScene
{
    public const string RootName = "Demo";

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName);
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("Orbiter" + i);
            o.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            var orbit = o.AddComponent<Orbiter>();
            orbit.Radius = 1.5f + i * 0.75f;
            orbit.Speed = 40f + 15f * i;
            orbit.Phase = i * 72f;
        }
        root.AddComponent<Heartbeat>();
        return root;
    }
}

/// <summary>Moves its object round the parent's origin in the XZ plane, at degrees per second of game time.</summary>
public sealed class Orbiter : Behaviour
{
    public float Radius = 2f;
    public float Speed = 45f;
    public float Phase;

    protected override void OnUpdate()
    {
        float angle = (Phase + Speed * (float)Time.GameTime) * MathF.PI / 180f;
        Transform.LocalPosition = new Vector3(MathF.Cos(angle) * Radius, 0f, MathF.Sin(angle) * Radius);
        Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0f, -angle * 180f / MathF.PI, 0f));
    }
}

/// <summary>Logs once a second of game time through a resumable routine.</summary>
public sealed class Heartbeat : Behaviour
{
    public int Beats { get; private set; }

    protected override void OnStart() => StartRoutine(Beat());

    private System.Collections.IEnumerator Beat()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            yield return second;
            Beats++;
        }
    }
}
