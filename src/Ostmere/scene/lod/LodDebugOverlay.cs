using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// The debug view of the row level of detail on the manager's object: while the setting
/// "Scene.LodDebugOverlay" of "client.config" is on (or <see cref="Shown"/> is set), every agent of
/// every configuration shows as a small square lying on the ground at its position, coloured by its
/// level with the configuration's colours. At most <see cref="MaxSquares"/> squares are drawn.
/// </summary>
public sealed class LodDebugOverlay : Behaviour
{
    public const string SettingKey = "Scene.LodDebugOverlay";
    public const int MaxSquares = 5000;

    private static readonly Quaternion s_flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly List<QuadRenderer> _squares = new();
    private SceneObject? _root;

    /// <summary>Whether the squares show; read from the setting when created.</summary>
    public bool Shown;

    /// <summary>The side of a square in world units.</summary>
    public float SquareSize = 1.2f;

    /// <summary>The layer of the squares.</summary>
    public int SquareLayer;

    /// <summary>Squares drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    protected override void OnCreated() => Shown = Vars.Key(SettingKey).GetBool(false);

    protected override void OnLateUpdate()
    {
        int n = 0;
        if (Shown && GetComponent<GridLodMgr>() is { datas: { } datas })
        {
            foreach (GridLodMgr.LodData data in datas)
                foreach (List<IGridLodAgent?> row in data.agentDict.Values)
                    foreach (IGridLodAgent? agent in row)
                    {
                        if (agent is null || n >= MaxSquares) continue;
                        QuadRenderer square = Square(n++);
                        square.Transform.Position = agent.pos + new Vector3(0f, 0.2f, 0f);
                        square.Color = data.ColorOf(agent.curLODLevel);
                    }
        }
        for (int i = n; i < _squares.Count; i++)
            if (_squares[i].SceneObject.ActiveSelf) _squares[i].SceneObject.SetActive(false);
        Drawn = n;
    }

    private QuadRenderer Square(int i)
    {
        if (i < _squares.Count)
        {
            if (!_squares[i].SceneObject.ActiveSelf) _squares[i].SceneObject.SetActive(true);
            return _squares[i];
        }
        if (_root is null || !IsAlive(_root))
        {
            _root = new SceneObject("LodDebugOverlay");
            // Beside the manager under its root, so the squares come and go with its tree.
            if (Transform.Root != Transform) _root.Transform.SetParent(Transform.Root, keepWorldPlacement: false);
        }
        var o = new SceneObject("Square" + i) { Layer = SquareLayer };
        o.Transform.SetParent(_root.Transform, keepWorldPlacement: false);
        o.Transform.Rotation = s_flat;
        var quad = o.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(SquareSize, SquareSize);
        quad.SortingOrder = 5;
        _squares.Add(quad);
        return quad;
    }

    protected override void OnDisabled()
    {
        foreach (QuadRenderer square in _squares)
            if (IsAlive(square) && square.SceneObject.ActiveSelf) square.SceneObject.SetActive(false);
    }
}
