using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// The fare as the player sees it: it stands at the marked pick-up point and waves once the taxi is near,
/// rides in the back seat after the pick-up horn, and at the drop-off gets out beside the car and walks off
/// along the pavement. It is only a look: it has no body and no tag, so it blocks nothing and no zone counts
/// it; the horn alone completes each half of the job.
/// </summary>
public sealed class Passenger : Component
{
    public enum Stage { Waiting, Riding, Leaving }

    /// <summary>Within this many metres of the taxi the waiting fare turns to it and waves.</summary>
    public const float WaveDistance = 15f;
    private const float WalkSpeed = 1.4f;
    private const float OutOfDoor = 1.4f;
    private const float AlongPavement = 4f;

    /// <summary>The job's pick-up and drop-off points: the fare waits at the shown one, and rides to the shown one.</summary>
    public Entity[] PickPoints { get; set; } = [];
    public Entity[] DropPoints { get; set; } = [];
    public Transform? Car { get; set; }
    /// <summary>The standing figure; hidden while it rides and once it has walked off.</summary>
    public Entity? Figure { get; set; }
    public Transform? WavingArm { get; set; }
    public Transform? LeftLeg { get; set; }
    public Transform? RightLeg { get; set; }
    /// <summary>The fare seen through the taxi's rear windows, children of the car; shown while it rides.</summary>
    public Entity[] Seat { get; set; } = [];
    /// <summary>Where a fare waits at each pick-up point (by the job cycle's index) and where one walks to at each drop-off point.</summary>
    public Vector3[] WaitSpots { get; set; } = [];
    public Vector3[] LeaveSpots { get; set; } = [];
    public Vector3[] LeaveAlong { get; set; } = [];
    /// <summary>The shirt of each fare in turn: the figure's and, seen through the glass, the seat's.</summary>
    public Material[] Shirts { get; set; } = [];
    public Material[] SeatShirts { get; set; } = [];
    public MeshRenderer[] ShirtParts { get; set; } = [];
    public MeshRenderer[] SeatShirtParts { get; set; } = [];

    public Stage Now { get; private set; }
    public bool Waving { get; private set; }

    private int _spot = -1;
    private int _dropSpot = -1;
    private int _fare;
    private float _clock;
    private Vector3 _from, _door, _kerb, _away;
    private int _leg;
    private bool _armRaised;

    protected override void OnSceneStart()
    {
        ShowSeat(false);
        Figure!.SetActive(false);
    }

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        _clock += dt;
        switch (Now)
        {
            case Stage.Waiting: Wait(); break;
            case Stage.Riding: _dropSpot = ActiveIndex(DropPoints, _dropSpot); break;
            case Stage.Leaving: Walk(dt); break;
        }
    }

    private void Wait()
    {
        int i = ActiveIndex(PickPoints, _spot);
        if (i < 0 || i >= WaitSpots.Length)
        {
            Figure!.SetActive(false);
            _spot = -1;
            return;
        }
        var figure = Figure!.Transform;
        if (i != _spot)
        {
            _spot = i;
            Figure!.SetActive(true);
            figure.Position = WaitSpots[i];
        }
        var toCar = Flat(Car!.Position - figure.Position);
        Waving = toCar.Length() <= WaveDistance;
        // Near, the fare turns to the taxi; otherwise it looks out over the street for one.
        Face(Waving ? toCar : Flat(PickPoints[i].Transform.Position - figure.Position));
        // A still figure's parts are left alone, so the renderer keeps it in one piece.
        if (Waving || _armRaised) WavingArm!.LocalEulerAngles = new Vector3(0, 0, Waving ? 150f + 25f * MathF.Sin(_clock * 9f) : 0f);
        _armRaised = Waving;
    }

    /// <summary>The job cycle completed a pick-up: the fare gets in.</summary>
    public void PickedUp()
    {
        Now = Stage.Riding;
        Waving = false;
        _armRaised = false;
        _dropSpot = -1;
        Figure!.SetActive(false);
        ShowSeat(true);
    }

    /// <summary>The job cycle completed a drop-off: the fare gets out and walks off.</summary>
    public void DroppedOff()
    {
        if (Now != Stage.Riding) return;
        ShowSeat(false);
        var car = Car!;
        var right = Flat(Vector3.Transform(Vector3.UnitX, car.Rotation));
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, car.Rotation));
        bool known = _dropSpot >= 0 && _dropSpot < LeaveSpots.Length;
        var kerb = known ? LeaveSpots[_dropSpot] : car.Position;
        // Out of the door on the pavement's side, to the kerb when it is near, then off along the pavement.
        float side = Vector3.Dot(kerb - car.Position, right) < 0 ? -1f : 1f;
        var road = car.Position - new Vector3(0, CarFactory.RideHeight, 0);
        _from = road + right * (side * OutOfDoor) - forward * 0.4f;
        _door = _from + right * (side * 0.6f);
        _kerb = known && Flat(kerb - _door).Length() < 8f ? kerb : _door + right * (side * 2.5f);
        var along = known ? LeaveAlong[_dropSpot] : forward;
        if (Vector3.Dot(along, forward) > 0) along = -along;
        _away = _kerb + along * AlongPavement;
        _leg = 0;
        Now = Stage.Leaving;
        Figure!.SetActive(true);
        Figure.Transform.Position = _from;
        WavingArm!.LocalEulerAngles = Vector3.Zero;
    }

    private void Walk(float dt)
    {
        var figure = Figure!.Transform;
        var target = _leg switch { 0 => _door, 1 => _kerb, _ => _away };
        var to = target - figure.Position;
        float step = WalkSpeed * dt;
        if (to.Length() <= step)
        {
            figure.Position = target;
            if (++_leg > 2)
            {
                // Gone round the corner of the player's attention: the next fare waits at the next pick-up point.
                Figure.SetActive(false);
                Stride(0f);
                Now = Stage.Waiting;
                _spot = -1;
                NextShirt();
                return;
            }
        }
        else
        {
            figure.Position += to / to.Length() * step;
        }
        Face(Flat(to));
        Stride(1f);
    }

    private void Stride(float amount)
    {
        float swing = amount * 28f * MathF.Sin(_clock * 7f);
        LeftLeg!.LocalEulerAngles = new Vector3(swing, 0, 0);
        RightLeg!.LocalEulerAngles = new Vector3(-swing, 0, 0);
    }

    private void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-4f) return;
        Figure!.Transform.LocalEulerAngles = new Vector3(0, MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg, 0);
    }

    private void ShowSeat(bool shown)
    {
        for (int i = 0; i < Seat.Length; i++) Seat[i].SetActive(shown);
    }

    private void NextShirt()
    {
        if (Shirts.Length == 0) return;
        _fare++;
        var shirt = Shirts[_fare % Shirts.Length];
        for (int i = 0; i < ShirtParts.Length; i++) ShirtParts[i].Material = shirt;
        if (SeatShirts.Length == 0) return;
        var seen = SeatShirts[_fare % SeatShirts.Length];
        for (int i = 0; i < SeatShirtParts.Length; i++) SeatShirtParts[i].Material = seen;
    }

    /// <summary>The shown point's index, looking first at the one shown last time.</summary>
    private static int ActiveIndex(Entity[] points, int last)
    {
        if (last >= 0 && last < points.Length && points[last].ActiveSelf) return last;
        for (int i = 0; i < points.Length; i++) if (points[i].ActiveSelf) return i;
        return -1;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
