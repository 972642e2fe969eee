using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The lining-up guide: while the driven truck or van is within <see cref="show_within"/> metres of the spot it is to park
/// on, a small HUD panel shows the distance to the spot's point and how many degrees to turn, with an arrow for the way,
/// and the spot's outline turns <see cref="ready_color"/> once both are inside the spot's own tolerances (the truck's root
/// within 1.5 m of the spot's point, its whole-degree heading within the spot's angle, as the spots themselves judge it).
/// Spots are the scene's <see cref="TruckParkingPointer"/>s and <see cref="HingeVehicleParking"/>s; the guide looks at
/// those that are shown and still waiting. On the forklift, whose forks hide under the pallet in every view, the same
/// panel says so while the forks are under the current box (<see cref="ForkGuide.IsGlowing"/>), so a lift is not tried
/// with only the fork tips in, or that they are short of it; near the box's drop spot it says what the spot still needs
/// (the box inside the outline, set down, the forklift backed off). Further out, up to <see cref="approach_within"/>, it leads the
/// driven truck with half a tank or less onto the fuel lane's line before its spot ("Line up with the lane", "12 m, turn
/// left 30°"), since the lane between the pump islands takes the truck only along that line. Texts come from strings made
/// at start, so a frame allocates nothing.
/// Scene object: the guide panel; <see cref="panel"/> is switched on and off.
/// </summary>
public sealed class SpotGuide : Behaviour
{
    public SceneObject? panel;
    public Text? distance_text;
    public Text? turn_text;
    public SceneObject? left_arrow;
    public SceneObject? right_arrow;
    public Image? background;

    public float show_within = 8f;
    public Rgba ready_color = Rgba.FromHex("#3CFF7A");
    public Rgba panel_color = Rgba.FromHex("#1B2640D0");
    public Rgba ready_panel_color = Rgba.FromHex("#1E7B45E0");
    public string forks_in_text = "Forks under the box";
    public string lift_text = "Lift now";
    public string carrying_text = "Box on the forks";
    public string carry_text = "Take it to the green spot";
    public string short_text = "Forks not under yet";
    public string fully_under_text = "Drive the forks fully under";
    public string over_spot_text = "Over the green spot";
    public string lower_text = "Lower the forks to set it down";
    public string on_spot_text = "Box on the spot";
    public string back_off_text = "Back away to hand it over";
    public string outside_text = "Set it inside the outline";
    public string forks_down_text = "Lower the forks fully";
    public string refuel_text = "Filling up, wait";
    public string lined_up_text = "Lined up";
    public string straight_in_text = "Drive straight in";

    /// <summary>How far off the forks' centre line the box may stand and still read as lined up (the forks go in).</summary>
    public float lined_up_within = 0.15f;

    /// <summary>
    /// How far to the side of the vehicle's line its spot's point may lie while the heading is right and the guide still says
    /// "Heading OK"; further off, it says which way and how far the spot lies ("Spot 1.2 m to the left"), since driving on
    /// straight would pass the point too wide for the spot to take the vehicle.
    /// </summary>
    public float side_within = 0.6f;

    /// <summary>
    /// Out to this many metres from the fuel spot (and beyond <see cref="show_within"/>), while the driven truck's tank is at
    /// half or less, the guide leads it to the fuel lane: the lane's spot takes the truck only along its line, between the
    /// pump islands, so the truck is brought onto that line <see cref="approach_back"/> metres before the spot first.
    /// </summary>
    public float approach_within = 30f;

    /// <summary>How far before the fuel spot, on the lane's line, the approach point lies.</summary>
    public float approach_back = 10f;

    /// <summary>How far ahead along the lane's line the truck is pointed while it comes onto it.</summary>
    public float approach_lookahead = 10f;

    /// <summary>How near the lane's line the truck counts as on it (the spot's own distance limit).</summary>
    public float on_line_within = 1.5f;

    public string lane_text = "Line up with the lane";

    /// <summary>Whole degrees off square with the box that the guide lets pass without asking for a turn.</summary>
    public int square_within = 3;

    private const float ParkDistance = 1.5f;
    private const int DistanceSteps = 100; // tenths of a metre: 0.0 .. 9.9 m, anything further reads "10+ m"

    private readonly List<TruckParkingPointer> _truckSpots = new();
    private readonly List<HingeVehicleParking> _vanSpots = new();
    private readonly string[] _distance = new string[DistanceSteps + 1];
    private readonly string[] _turnLeft = new string[181];
    private readonly string[] _turnRight = new string[181];
    private readonly string[] _tankPercent = new string[101];
    private const int OffsetSteps = 50; // tenths of a metre: 0.0 .. 5.0 m, as far as a box's line can pass beside a lift that sees the box
    private readonly string[] _boxRight = new string[OffsetSteps + 1];
    private readonly string[] _boxLeft = new string[OffsetSteps + 1];
    private readonly string[] _spotRight = new string[DistanceSteps + 1];
    private readonly string[] _spotLeft = new string[DistanceSteps + 1];
    private readonly string[] _squareLeft = new string[46];

    // the approach's second line by whole metres to the approach point and the turn in steps of 5 degrees
    private const int ApproachMetres = 40;
    private const int TurnSteps = 36;
    private readonly string[,] _approachLeft = new string[ApproachMetres + 1, TurnSteps + 1];
    private readonly string[,] _approachRight = new string[ApproachMetres + 1, TurnSteps + 1];
    private readonly string[] _squareRight = new string[46];

    private readonly List<ForkGuide> _forkGuides = new();
    private readonly List<BoxPointer> _dropSpots = new();
    private MeshRenderer? _tinted;
    private Rgba _tintedWas;

    /// <summary>The reading shown this frame (the last one while hidden).</summary>
    public SpotReading Reading { get; private set; }

    /// <summary>The guide is up this frame.</summary>
    public bool Showing { get; private set; }

    /// <summary>The guide is saying that the forklift's forks are under its box.</summary>
    public bool ForksUnder { get; private set; }

    /// <summary>The guide is saying that the truck is being filled up at the pumps (it is held until the tank is full).</summary>
    public bool Refuelling { get; private set; }

    /// <summary>The spot the guide reads this frame, if any.</summary>
    public SceneObject? Spot { get; private set; }

    /// <summary>
    /// Reads a pose against a spot: the 3D distance from the vehicle's point to the spot's point, the signed heading error in
    /// whole degrees (−180..180, positive: turn right) and whether the spot would take it, by the spot's own rule (whole
    /// degrees strictly inside ± <paramref name="angleValue"/>, no wrap at north; distance at most 1.5 m), and how far the
    /// spot's point lies to the side of the vehicle's line.
    /// </summary>
    public static SpotReading Read(Vector3 vehicle, float vehicleYaw, Vector3 spot, float spotYaw, float angleValue)
    {
        float d = Vector3.Distance(vehicle, spot);
        int t = TruckParkingPointer.WholeDegrees(vehicleYaw);
        int s = TruckParkingPointer.WholeDegrees(spotYaw);
        int err = ((s - t) % 360 + 360) % 360;
        if (err > 180)
        {
            err -= 360;
        }

        bool aligned = s - angleValue < t && t < s + angleValue;
        // the spot's point against the vehicle's right (+x turned by the yaw about up: (cos, -sin) on x and z)
        float yaw = vehicleYaw * (MathF.PI / 180f);
        float side = ((spot.X - vehicle.X) * MathF.Cos(yaw)) - ((spot.Z - vehicle.Z) * MathF.Sin(yaw));
        return new SpotReading(d, err, aligned, aligned && d <= ParkDistance, side);
    }

    protected override void OnStart()
    {
        for (int i = 0; i <= DistanceSteps; i++)
        {
            _distance[i] = i == DistanceSteps ? "10+ m" : (i / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (i % 10) + " m";
        }

        for (int i = 0; i <= DistanceSteps; i++)
        {
            string m = i == DistanceSteps ? "10+ m" : (i / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (i % 10) + " m";
            _spotRight[i] = "Spot " + m + " to the right";
            _spotLeft[i] = "Spot " + m + " to the left";
        }

        for (int i = 0; i <= OffsetSteps; i++)
        {
            string m = (i / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (i % 10) + " m";
            _boxRight[i] = "Line up " + m + " to the right";
            _boxLeft[i] = "Line up " + m + " to the left";
        }

        for (int a = 0; a <= 45; a++)
        {
            _squareLeft[a] = "Turn " + a + "\u00B0 left";
            _squareRight[a] = "Turn " + a + "\u00B0 right";
        }

        for (int m = 0; m <= ApproachMetres; m++)
        {
            string d = m + (m == ApproachMetres ? "+ m, " : " m, ");
            for (int a = 0; a <= TurnSteps; a++)
            {
                _approachLeft[m, a] = a == 0 ? d + "heading OK" : d + "turn left " + (a * 5) + "\u00B0";
                _approachRight[m, a] = a == 0 ? _approachLeft[m, a] : d + "turn right " + (a * 5) + "\u00B0";
            }
        }

        for (int i = 0; i <= 100; i++)
        {
            _tankPercent[i] = "Tank " + i + "%";
        }

        for (int a = 0; a <= 180; a++)
        {
            _turnLeft[a] = a == 0 ? "Heading OK" : "Turn left " + a + "\u00B0";
            _turnRight[a] = a == 0 ? "Heading OK" : "Turn right " + a + "\u00B0";
        }

        _truckSpots.AddRange(Scene.FindComponents<TruckParkingPointer>(includeInactive: true));
        _vanSpots.AddRange(Scene.FindComponents<HingeVehicleParking>(includeInactive: true));
        _forkGuides.AddRange(Scene.FindComponents<ForkGuide>(includeInactive: true));
        _dropSpots.AddRange(Scene.FindComponents<BoxPointer>(includeInactive: true));
        Hide();
    }

    protected override void OnLateUpdate()
    {
        GameManager? gm = GameManager.instance;
        if (gm != null && gm.IsRefilling)
        {
            ShowRefuel(gm.TruckFuelFraction);
            return;
        }

        float best = show_within;
        SceneObject? spot = null;
        SceneObject? vehicle = null;
        Vector3 spotPoint = default;
        float angle = 5f;

        SceneObject? truck = gm != null && gm.user_input_character.Length > (int)CharacterState.truck
            ? gm.user_input_character[(int)CharacterState.truck] : null;
        if (truck != null && truck.ActiveInHierarchy)
        {
            for (int i = 0; i < _truckSpots.Count; i++)
            {
                TruckParkingPointer p = _truckSpots[i];
                if (!Waiting(p, p.is_trigger))
                {
                    continue;
                }

                float d = Vector3.Distance(truck.Position, p.Object.Position);
                if (d <= best)
                {
                    best = d;
                    spot = p.Object;
                    vehicle = truck;
                    spotPoint = p.Object.Position;
                    angle = p.angleValue;
                }
            }
        }

        for (int i = 0; i < _vanSpots.Count; i++)
        {
            HingeVehicleParking p = _vanSpots[i];
            SceneObject? body = p.hinge;
            if (body == null || p.parking_point == null || !body.ActiveInHierarchy || !Waiting(p, p.is_trigger))
            {
                continue;
            }

            float d = Vector3.Distance(body.Position, p.parking_point.Position);
            if (d <= best)
            {
                best = d;
                spot = p.Object;
                vehicle = body;
                spotPoint = p.parking_point.Position;
                angle = p.angleValue;
            }
        }

        if ((spot == null || vehicle == null) && gm != null && truck != null && ShowLaneApproach(gm, truck))
        {
            return;
        }

        if (spot == null || vehicle == null)
        {
            ForkGuide? g = ActiveForkGuide();
            if (g != null && ShowDrop(g))
            {
                return;
            }

            if (g != null && g.IsGlowing)
            {
                _carrying = g.IsLiftedClear;
                ShowForksIn();
            }
            else if (g != null && g.IsShort && (!g.IsApproaching || MathF.Abs(g.Approach.Right) <= lined_up_within))
            {
                ShowForkText(short_text, fully_under_text, panel_color);
            }
            else if (g != null && g.IsApproaching)
            {
                ShowApproach(g.Approach);
            }
            else
            {
                Hide();
            }

            return;
        }

        Show(spot, Read(vehicle.Position, vehicle.Yaw, spotPoint, spot.Yaw, angle));
    }

    private bool _carrying;

    /// <summary>The guide is leading the truck onto the fuel lane's line this frame.</summary>
    public bool Approaching { get; private set; }

    /// <summary>The approach reading shown this frame (the last one while not approaching).</summary>
    public LaneApproach Approach { get; private set; }

    /// <summary>
    /// Between <see cref="show_within"/> and <see cref="approach_within"/> of the waiting fuel spot, with the truck driven and
    /// its tank at half or less: the way onto the lane's line.
    /// </summary>
    private bool ShowLaneApproach(GameManager gm, SceneObject truck)
    {
        if (gm.ActiveActor != (int)CharacterState.truck || !truck.ActiveInHierarchy || gm.TruckFuelFraction > 0.5f)
        {
            return false;
        }

        for (int i = 0; i < _truckSpots.Count; i++)
        {
            TruckParkingPointer p = _truckSpots[i];
            if (p.parkType != ParkingType.FuelParking || !Waiting(p, p.is_trigger))
            {
                continue;
            }

            SceneObject fuel = p.Object;
            float d = Vector3.Distance(truck.Position, fuel.Position);
            if (d <= show_within || d > approach_within)
            {
                continue;
            }

            LaneApproach a = LaneApproach.Read(truck.Position, truck.Yaw, fuel.Position, fuel.Yaw, approach_back, approach_lookahead, on_line_within);
            int metres = (int)MathF.Min(MathF.Round(a.Distance), ApproachMetres);
            int steps = Math.Min((Math.Abs(a.Turn) + 2) / 5, TurnSteps);
            string bottom = a.Turn > 0 ? _approachRight[metres, steps] : _approachLeft[metres, steps];
            ShowForkText(lane_text, bottom, panel_color);
            left_arrow?.SetActive(steps > 0 && a.Turn < 0);
            right_arrow?.SetActive(steps > 0 && a.Turn > 0);
            Spot = fuel;
            Approach = a;
            Approaching = true;
            return true;
        }

        return false;
    }

    /// <summary>The guide is telling the forklift driver about the drop spot this frame.</summary>
    public bool AtDropSpot { get; private set; }

    /// <summary>The forklift guide following a box this frame, if any.</summary>
    private ForkGuide? ActiveForkGuide()
    {
        for (int i = 0; i < _forkGuides.Count; i++)
        {
            ForkGuide g = _forkGuides[i];
            if (g.Enabled && g.Object.ActiveInHierarchy && g.Box != null)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>
    /// Near the drop spot that waits for the forklift's box, says what the spot still needs, by the spot's own rule: the box's
    /// centre within <see cref="BoxPointer.DropDistance"/> of the spot's point, set down, and the forklift backed off.
    /// </summary>
    private bool ShowDrop(ForkGuide g)
    {
        SceneObject box = g.Box!;
        for (int i = 0; i < _dropSpots.Count; i++)
        {
            BoxPointer p = _dropSpots[i];
            if (p.is_trigger || !p.Object.ActiveInHierarchy || !ReferenceEquals(p.current_box, box))
            {
                continue;
            }

            float d = Vector3.Distance(box.Position, p.Object.Position);
            bool onForks = g.IsGlowing;
            if (d > show_within || (!onForks && Vector3.Distance(g.Object.Position, p.Object.Position) > show_within))
            {
                return false;
            }

            if (p.BoxInSpot(box.Position))
            {
                // the tick stays while the forks are under, so the box's height now says whether it still has to come down
                if (onForks && g.IsRaised)
                {
                    ShowForkText(over_spot_text, lower_text, ready_panel_color);
                }
                else if (onForks && !g.ForksDown)
                {
                    ShowForkText(on_spot_text, forks_down_text, ready_panel_color);
                }
                else
                {
                    ShowForkText(on_spot_text, back_off_text, ready_panel_color);
                }
            }
            else
            {
                int tenths = (int)MathF.Min(d * 10f + 0.5f, DistanceSteps);
                float side = g.lift != null ? SideOfForks(g.lift.Rotation, p.Object.Position - box.Position) : 0f;
                int sideTenths = (int)MathF.Min((MathF.Abs(side) * 10f) + 0.5f, DistanceSteps);
                string bottom = MathF.Abs(side) <= side_within ? outside_text : side > 0f ? _spotRight[sideTenths] : _spotLeft[sideTenths];
                ShowForkText(_distance[tenths], bottom, panel_color);
            }

            AtDropSpot = true;
            return true;
        }

        return false;
    }

    /// <summary>How far <paramref name="rel"/> lies to the forklift driver's right (negative: left), the driver facing along
    /// the forks (the lift part's −z): the yaw ψ faces (sin ψ, cos ψ) on the ground, its right is (cos ψ, −sin ψ).</summary>
    internal static float SideOfForks(Quaternion liftRotation, Vector3 rel)
    {
        Vector3 f = Vector3.Transform(-Vector3.UnitZ, liftRotation);
        float yaw = MathUtil.YawOf(new Vector3(f.X, 0f, f.Z)) * MathUtil.Deg2Rad;
        return (rel.X * MathF.Cos(yaw)) - (rel.Z * MathF.Sin(yaw));
    }

    /// <summary>
    /// Driving at the box: how far to the side the line the forks must come in on passes (the box's line, square to the side
    /// the forks face), or that they are on it, and the turn that squares the forks with it when that is more than
    /// <see cref="square_within"/> degrees.
    /// </summary>
    private void ShowApproach(ForkApproach a)
    {
        bool linedUp = MathF.Abs(a.Right) <= lined_up_within;
        int tenths = (int)MathF.Min(MathF.Abs(a.Right) * 10f + 0.5f, OffsetSteps);
        string top = linedUp ? lined_up_text : a.Right > 0f ? _boxRight[tenths] : _boxLeft[tenths];
        int abs = Math.Min(Math.Abs(a.Turn), 45);
        bool square = abs <= square_within;
        string bottom = !square ? a.Turn > 0 ? _squareRight[abs] : _squareLeft[abs] : linedUp ? straight_in_text : _turnLeft[0];
        ShowForkText(top, bottom, linedUp && square ? ready_panel_color : panel_color);
        LiningUp = true;
    }

    /// <summary>The guide is telling the forklift driver where the box stands off the forks' line this frame.</summary>
    public bool LiningUp { get; private set; }

    // a two-line message with no spot to steer to: every reading flag is cleared, the caller sets its own
    private void ShowForkText(string top, string bottom, Rgba color)
    {
        Untint();
        Spot = null;
        SetShowing(true);
        panel?.SetActive(true);
        if (distance_text != null)
        {
            distance_text.text = top;
        }

        if (turn_text != null)
        {
            turn_text.text = bottom;
        }

        left_arrow?.SetActive(false);
        right_arrow?.SetActive(false);
        if (background != null)
        {
            background.color = color;
        }
    }

    private void ShowForksIn()
    {
        ShowForkText(_carrying ? carrying_text : forks_in_text, _carrying ? carry_text : lift_text, ready_panel_color);
        ForksUnder = true;
    }

    /// <summary>The pumps hold the truck: the panel says so with the tank's level, so the stop does not look like a stuck truck.</summary>
    private void ShowRefuel(float fraction)
    {
        ShowForkText(refuel_text, _tankPercent[(int)(Math.Clamp(fraction, 0f, 1f) * 100f)], ready_panel_color);
        Refuelling = true;
    }

    private static bool Waiting(Behaviour spot, bool acted) => !acted && spot.Enabled && spot.Object.ActiveInHierarchy;

    private void Show(SceneObject spot, SpotReading r)
    {
        if (Spot != spot)
        {
            Untint();
        }

        Spot = spot;
        Reading = r;
        SetShowing(true);
        panel?.SetActive(true);
        if (distance_text != null)
        {
            int tenths = (int)MathF.Min(r.Distance * 10f + 0.5f, DistanceSteps);
            distance_text.text = _distance[tenths];
        }

        int abs = Math.Abs(r.HeadingError);
        // heading right but the point off to one side: say which way it lies, or the driver rolls past it too wide
        bool aside = r.Aligned && !r.InPlace && MathF.Abs(r.Side) > side_within;
        if (turn_text != null)
        {
            int sideTenths = (int)MathF.Min((MathF.Abs(r.Side) * 10f) + 0.5f, DistanceSteps);
            turn_text.text = aside ? r.Side > 0f ? _spotRight[sideTenths] : _spotLeft[sideTenths]
                : r.Aligned ? _turnLeft[0] : r.TurnRight ? _turnRight[abs] : _turnLeft[abs];
        }

        left_arrow?.SetActive(aside ? r.Side < 0f : !r.Aligned && !r.TurnRight);
        right_arrow?.SetActive(aside ? r.Side > 0f : !r.Aligned && r.TurnRight);
        if (background != null)
        {
            background.color = r.InPlace ? ready_panel_color : panel_color;
        }

        if (r.InPlace)
        {
            Tint(spot.GetComponent<MeshRenderer>());
        }
        else
        {
            Untint();
        }
    }

    // each message says which mode it is in after this, so a mode from the last frame never lingers
    private void SetShowing(bool showing)
    {
        Showing = showing;
        ForksUnder = false;
        AtDropSpot = false;
        Refuelling = false;
        LiningUp = false;
        Approaching = false;
    }

    private void Hide()
    {
        Untint();
        Spot = null;
        SetShowing(false);
        panel?.SetActive(false);
    }

    private void Tint(MeshRenderer? r)
    {
        if (r == null || r == _tinted)
        {
            return;
        }

        Untint();
        Material m = r.OwnMaterial();
        _tinted = r;
        _tintedWas = m.Color;
        m.Color = new Rgba(ready_color.R, ready_color.G, ready_color.B, m.Color.A);
    }

    private void Untint()
    {
        if (_tinted != null)
        {
            _tinted.OwnMaterial().Color = _tintedWas;
            _tinted = null;
        }
    }
}
