using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.World;

/// <summary>
/// The marks hits leave on the player's car where the body met the wall or car: a crumpled, darker patch with
/// its hollow, a dark crease and a scrape to bare metal, larger the harder the hit (up to a cap). A hit beside an old dent deepens that one.
/// They stay while the car is driven and go when the service station mends it (<see cref="Mend"/>). The patches
/// are made with the car and only placed and shown, so a hit allocates nothing.
/// </summary>
public sealed class CarDents : Component
{
    public const int MaxDents = 10;
    /// <summary>Half-width (m) of the patch a glancing hit leaves, and of the largest.</summary>
    public const float SmallestReach = 0.12f, LargestReach = 0.32f;
    /// <summary>A hit within this distance (m) of a dent deepens it instead of making another.</summary>
    public const float SameDentReach = 0.35f;
    private const float Proud = 0.012f, Thickness = 0.02f;
    // How far the body's box reaches past the painted nose and tail, and how high above its foot the bumpers end.
    private const float EndsPastPaint = 0.1f, BumperTop = 0.3f;

    private readonly Entity[] _dents = new Entity[MaxDents];
    private readonly float[] _reach = new float[MaxDents];
    private readonly Vector3[] _normals = new Vector3[MaxDents];
    private int _next;
    private Vector3 _boxCentre, _boxHalf;

    /// <summary>How many dents the body shows now.</summary>
    public int Count { get; private set; }

    /// <summary>Where dent <paramref name="index"/> (below <see cref="Count"/>) sits on the car, in the car's own space.</summary>
    public Vector3 LocalPositionOf(int index) => _dents[index].Transform.LocalPosition;

    /// <summary>Half-width of dent <paramref name="index"/>, in metres.</summary>
    public float ReachOf(int index) => _reach[index];

    protected override void OnCreate()
    {
        var box = Entity.GetComponent<BoxCollider>();
        _boxCentre = box?.Center ?? Vector3.Zero;
        _boxHalf = (box?.Size ?? new Vector3(1.8f, 1.3f, 4.4f)) / 2;
        var paint = Entity.FindChild("Body")?.GetComponent<MeshRenderer>()?.Material.Color ?? Color.Hex(0xF2C230);
        // Crumpled panel, its hollow, the crease at the bottom of it and a scrape down to bare metal: each piece
        // turned a little off the face, so the light catches it as it would a bent panel.
        var looks = new[]
        {
            Matte("DentRim", paint.Scaled(0.8f)),
            Matte("DentHollow", Color.Lerp(paint.Scaled(0.55f), new Color(0.35f, 0.34f, 0.33f), 0.3f)),
            Matte("DentCrease", paint.Scaled(0.25f)),
            Matte("DentScrape", new Color(0.78f, 0.78f, 0.76f)),
        };
        for (int i = 0; i < MaxDents; i++)
        {
            var dent = new Entity(Runtime, "Dent", Entity);
            for (int k = 0; k < Pieces.Length; k++)
            {
                var piece = new Entity(Runtime, "DentPiece", dent);
                piece.Transform.LocalPosition = new Vector3(Pieces[k].Shift.X, Pieces[k].Shift.Y, Thickness * 0.3f * k);
                piece.Transform.LocalEulerAngles = Pieces[k].Turn;
                piece.AddComponent<MeshRenderer>().Material = looks[k];
            }
            dent.SetActive(false);
            _dents[i] = dent;
        }
    }

    private static Material Matte(string name, Color color) => new(name, color.WithAlpha(1f)) { Gloss = 0f };

    // Each piece's size in reaches (across, up), its shift in reaches, and its turn off the face (degrees).
    private static readonly (Vector2 Size, Vector2 Shift, Vector3 Turn)[] Pieces =
    [
        (new Vector2(2f, 1.1f), Vector2.Zero, new Vector3(4f, 5f, 0)),
        (new Vector2(1.25f, 0.7f), new Vector2(0.06f, -0.03f), new Vector3(-6f, -8f, 0)),
        (new Vector2(1.1f, 0.1f), new Vector2(0, -0.05f), new Vector3(0, 0, 10f)),
        (new Vector2(1.5f, 0.035f), new Vector2(-0.1f, 0.22f), new Vector3(0, 0, -7f)),
    ];

    /// <summary>
    /// A hit at <paramref name="worldPoint"/>, <paramref name="hard"/> from 0 (the softest that thumps) to 1 (a
    /// head-on hit at city speed): the body's nearest face takes a dent there.
    /// </summary>
    public void Take(Vector3 worldPoint, float hard)
    {
        if (!float.IsFinite(worldPoint.X) || !float.IsFinite(worldPoint.Y) || !float.IsFinite(worldPoint.Z)) return;
        hard = MathUtil.Clamp01(hard);
        var local = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation)) - _boxCentre;
        var (onFace, normal) = OntoSide(local);
        float reach = SmallestReach + (LargestReach - SmallestReach) * hard;
        for (int i = 0; i < Count; i++)
        {
            if (_normals[i] != normal || Vector3.Distance(_dents[i].Transform.LocalPosition, onFace) > SameDentReach) continue;
            Place(i, (_dents[i].Transform.LocalPosition + onFace) / 2, normal, MathF.Min(LargestReach, MathF.Max(_reach[i], reach) + 0.05f));
            return;
        }
        int slot = Count < MaxDents ? Count++ : _next;
        // Past the pool the oldest dent moves to the new hit.
        if (Count == MaxDents) _next = (slot + 1) % MaxDents;
        Place(slot, onFace, normal, reach);
    }

    /// <summary>The service station hands the car back as new.</summary>
    public void Mend()
    {
        for (int i = 0; i < Count; i++) _dents[i].SetActive(false);
        Count = 0;
        _next = 0;
    }

    /// <summary>
    /// The point on the body's box nearest the hit, on a side, the front or the back (a roof is not hit
    /// from the street), kept in the body's lower half where the panels are, with the face's outward normal.
    /// </summary>
    private (Vector3 At, Vector3 Normal) OntoSide(Vector3 p)
    {
        var h = _boxHalf;
        bool side = MathF.Abs(p.X) / h.X >= MathF.Abs(p.Z) / h.Z;
        float y = Math.Clamp(p.Y, -h.Y + 0.18f, -h.Y * 0.1f);
        Vector3 at, normal;
        if (side)
        {
            normal = new Vector3(MathF.Sign(p.X) is 0 ? 1 : MathF.Sign(p.X), 0, 0);
            at = new Vector3(normal.X * h.X, y, Math.Clamp(p.Z, -h.Z + 0.35f, h.Z - 0.35f));
        }
        else
        {
            // The box reaches past the painted ends to the bumpers: the dent goes on the paint, above them.
            normal = new Vector3(0, 0, MathF.Sign(p.Z) is 0 ? 1 : MathF.Sign(p.Z));
            at = new Vector3(Math.Clamp(p.X, -h.X + 0.3f, h.X - 0.3f), MathF.Max(y, -h.Y + BumperTop), normal.Z * (h.Z - EndsPastPaint));
        }
        return (at + _boxCentre, normal);
    }

    private void Place(int slot, Vector3 at, Vector3 normal, float reach)
    {
        var dent = _dents[slot];
        var t = dent.Transform;
        t.LocalPosition = at + normal * Proud;
        // The patch's thin axis (z) along the face's normal.
        t.LocalRotation = MathUtil.LookRotation(normal, Vector3.UnitY);
        for (int k = 0; k < Pieces.Length; k++)
        {
            var piece = dent.GetChild(k);
            var (size, shift, _) = Pieces[k];
            piece.GetComponent<MeshRenderer>()!.Size = new Vector3(size.X * reach, size.Y * reach, Thickness);
            piece.Transform.LocalPosition = new Vector3(shift.X * reach, shift.Y * reach, Thickness * 0.3f * k);
        }
        _reach[slot] = reach;
        _normals[slot] = normal;
        dent.SetActive(true);
    }
}
