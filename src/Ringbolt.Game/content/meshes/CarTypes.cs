using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The body shape a car is built on; each gives a clearly different silhouette.</summary>
public enum CarShape
{
    Sports,
    Hatchback,
    Pickup,
    Van,
    Muscle,
    Buggy,
    Taxi,
    Police,
    Racer,
    Bubble,
    TruckCab,
    Jeep,
    Sedan,
    Bus,
    Delivery,
    /// <summary>A heavy tanker lorry (traffic).</summary>
    Truck,
}

/// <summary>Optional extras on a car body. Shapes that need an extra (a taxi's sign, a police siren) add it themselves.</summary>
[Flags]
public enum CarDetails
{
    None = 0,
    Spoiler = 1 << 0,
    RoofRack = 1 << 1,
    Siren = 1 << 2,
    Stripes = 1 << 3,
    SideStripe = 1 << 4,
    TaxiSign = 1 << 5,
    HoodScoop = 1 << 6,
    ExhaustStacks = 1 << 7,
    SpareWheel = 1 << 8,
    BullBar = 1 << 9,
    TwoToneRoof = 1 << 10,
    RoofDoughnut = 1 << 11,
    Cargo = 1 << 12,
}

/// <summary>
/// How one car looks: shape, paint and extras, plus its roster identity. <paramref name="id"/> is a short
/// stable key ("001" for the first player car); <paramref name="displayName"/> is shown to the player.
/// </summary>
public sealed record CarStyle(string id, string displayName, CarShape shape, Color bodyColor, Color accentColor, CarDetails details = CarDetails.None)
{
    public bool Has(CarDetails detail) => (details & detail) == detail;
}

/// <summary>
/// A built car in its own space: front towards +Z, origin at the centre of its footprint on the road (the
/// lowest tyre face touches y = 0). <paramref name="body"/> is the whole car including wheels and unlit
/// (dark red) tail-light lenses; <paramref name="brakeLight"/> is a glowing cover drawn just over those lenses
/// while braking. The points are in the same space: <paramref name="exhaustPoint"/> is the tail-pipe mouth,
/// <paramref name="headlightPoint"/> the front centre between the headlights, <paramref name="tailLightPoint"/>
/// the rear centre between the tail lights; <paramref name="size"/> is the full extent of the body's bounds.
/// </summary>
public sealed record CarModel(CarStyle style, Mesh body, Mesh brakeLight, Vector3 exhaustPoint, Vector3 headlightPoint, Vector3 tailLightPoint, Vector3 size);

/// <summary>
/// A walking animal in its own space: front towards +Z, origin at the centre of its footprint on the ground.
/// <paramref name="body"/> is the torso with head and tail, ready to draw alone. For a nod, draw
/// <paramref name="torso"/> (torso and tail, no head) with <paramref name="head"/> placed at
/// <paramref name="neckPivot"/> (the head is modelled around its own pivot at the local origin, so turning
/// it about X nods). Each of the four <paramref name="legs"/> hangs down from its local origin to the ground
/// and is placed at the matching <paramref name="legPivots"/> entry (front left, front right, back left,
/// back right); swinging it about X walks.
/// </summary>
public sealed record AnimalModel(string name, Mesh body, Mesh torso, Mesh head, Vector3 neckPivot, Mesh[] legs, Vector3[] legPivots, Vector3 size);

/// <summary>The four sceneries a run can be dressed in.</summary>
public enum Scenery
{
    Meadow,
    Town,
    Desert,
    Snow,
}
