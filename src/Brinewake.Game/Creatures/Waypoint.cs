using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// A node of the waypoint network. When created it finds its neighbours by casting rays along its
/// own axes (forward, back, right, left, and up and down for a vertical node) and keeps them in
/// fixed slots; a traffic node also mirrors the state of its traffic light.
/// </summary>
public sealed class Waypoint : Component
{
    public const string NodeTag = "Node";

    /// <summary>Neighbour slots: 0 forward, 1 back, 2 right, 3 left, 4 up, 5 down. Its length fixes how many are kept.</summary>
    public GameObject?[] possibleNodes = new GameObject?[4];
    /// <summary>Length of each neighbour ray.</summary>
    public float searchRange = 10f;
    /// <summary>Keep the slots as they were set; no search.</summary>
    public bool manual;
    /// <summary>Also search up and down.</summary>
    public bool VertNode;
    public bool trafficNode;
    /// <summary>The object carrying the <see cref="TrafficLight"/> a traffic node mirrors.</summary>
    public GameObject? trafficLight;
    /// <summary>The mirrored state of the light.</summary>
    public bool redLight;
    /// <summary>When false, the node's body takes part in no contact (rays still find it).</summary>
    public bool noCollisions = true;

    private TrafficLight? _light;
    private bool _warnedLight;

    protected override void Awake()
    {
        var marker = GetComponent<MeshRenderer>();
        if (marker != null) marker.Enabled = false;
        if (trafficNode) InvokeRepeating(nameof(TrafficLightCheck), 1f, 5f);
        if (!manual) FindNeighbours();
        if (!noCollisions)
        {
            var body = GetComponent<Rigidbody>();
            if (body != null) body.DetectCollisions = false;
        }
    }

    private void FindNeighbours()
    {
        var t = Transform;
        var forward = t.Forward;
        var right = t.Right;
        Look(0, forward);
        Look(1, -forward);
        Look(2, right);
        Look(3, -right);
        if (!VertNode) return;
        var up = t.Up;
        Look(4, up);
        Look(5, -up);
    }

    // The first thing a ray meets must be a node; anything else in between hides what lies behind it.
    private void Look(int slot, Vector3 direction)
    {
        if (!Runtime.Physics.Raycast(Transform.Position, direction, out var hit, searchRange, hitTriggers: true)) return;
        var found = hit.Collider.GameObject;
        if (!found.CompareTag(NodeTag)) return;
        if (possibleNodes != null && slot < possibleNodes.Length) possibleNodes[slot] = found;
    }

    /// <summary>Copies the light's state.</summary>
    public void TrafficLightCheck()
    {
        _light ??= trafficLight?.GetComponent<TrafficLight>();
        if (_light == null)
        {
            if (!_warnedLight) Log.Warning($"Traffic node {Name} has no traffic light to follow.");
            _warnedLight = true;
            CancelInvoke(nameof(TrafficLightCheck));
            return;
        }
        redLight = _light.redLight;
    }
}

/// <summary>A light that is red for its first 7 seconds, then green and red by turns, 10 seconds each.</summary>
public sealed class TrafficLight : Component, IUpdate
{
    public const float FirstPhaseSeconds = 7f;
    public const float PhaseSeconds = 10f;

    public Color color0 = new(1f, 0f, 0f, 1f);
    public Color color1 = new(0f, 1f, 0f, 1f);
    /// <summary>Seconds left in the current phase.</summary>
    public float Timer;
    public bool redLight = true;

    private Light? _lamp;

    protected override void Awake()
    {
        _lamp = GetComponent<Light>() ?? GetComponentInChildren<Light>();
        if (_lamp == null) Log.Warning($"Traffic light {Name} has no lamp to colour.");
        else _lamp.Color = color0;
        Timer = FirstPhaseSeconds;
    }

    public void Update()
    {
        if (Timer > 0f) Timer -= Time.DeltaTime;
        if (Timer < 0f)
        {
            Timer = 0f;
            changeColour();
        }
        else if (Timer == 0f)
        {
            changeColour();
        }
    }

    /// <summary>Switches to the other phase.</summary>
    public void changeColour()
    {
        if (redLight)
        {
            if (_lamp != null) _lamp.Color = color1;
            redLight = false;
        }
        else
        {
            if (_lamp != null) _lamp.Color = color0;
            redLight = true;
        }
        Timer = PhaseSeconds;
    }
}

/// <summary>
/// A trigger that arms itself the first time an object tagged "playercat" enters it and from then
/// on pushes <see cref="car"/> one unit forward on every entry, whatever enters.
/// </summary>
public sealed class CarTrigger : Component, ITriggerHandler
{
    public const string ArmingTag = "playercat";

    /// <summary>The object pushed forward.</summary>
    public GameObject? car;
    /// <summary>Markers whose renderers are switched off when the trigger is created.</summary>
    public GameObject?[]? carm;
    private bool act;
    private bool _warnedCar;

    public bool Armed => act;

    protected override void Awake()
    {
        if (carm == null) return;
        foreach (var marker in carm)
        {
            var r = marker?.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = false;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!act)
        {
            if (!other.GameObject.CompareTag(ArmingTag)) return;
            act = true;
        }
        if (car == null)
        {
            if (!_warnedCar) Log.Warning($"Car trigger {Name} has no car to push.");
            _warnedCar = true;
            return;
        }
        car.Transform.Position += car.Transform.Forward;
    }

    public void OnTriggerExit(Collider other) { }
}
