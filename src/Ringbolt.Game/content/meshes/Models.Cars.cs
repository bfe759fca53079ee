/*
 * Holds the two car rosters and turns a style into a car model. PlayerCar and OpponentCar check an
 * index and pass the style to Car, which creates a CarKit, picks one builder by shape and returns
 * what Finish makes of the kit. Each builder gives Body a list of cross-sections from front to
 * back, then adds the cabin or cockpit, wheels, lights and trim to the same kit. Positions are in
 * car space, with the front at positive Z and the flanks at plus and minus X. Some extras depend
 * on the style's detail flags.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

public static partial class Models
{
    /// <summary>
    /// The position in this array is the index PlayerCar takes, so inserting an entry in the middle
    /// renumbers the cars after it. A detail flag matters only where code asks for it: BuildPickup
    /// tests RoofRack and Cargo, for example, while BuildMuscle fits its spoiler without looking at
    /// the flags.
    /// </summary>
    private static readonly CarStyle[] _playerStyles =
    {
        new("001", "Zippy", CarShape.Sports, Palette.Rgb(0xF0342E), Palette.Rgb(0xFFFFFF), CarDetails.Spoiler | CarDetails.Stripes),
        new("002", "Pebble", CarShape.Hatchback, Palette.Rgb(0x3FB6F2), Palette.Rgb(0xFFFFFF), CarDetails.TwoToneRoof),
        new("003", "Haybale", CarShape.Pickup, Palette.Rgb(0xFF8A1E), Palette.Rgb(0xF4D35E), CarDetails.RoofRack | CarDetails.Cargo),
        new("004", "Sprinkles", CarShape.Van, Palette.Rgb(0x7FD3F5), Palette.Rgb(0xFF6FB0), CarDetails.RoofDoughnut | CarDetails.SideStripe),
        new("005", "Thunderhoof", CarShape.Muscle, Palette.Rgb(0x8A3CE0), Palette.Rgb(0x1E1E24), CarDetails.Stripes | CarDetails.HoodScoop),
        new("006", "Dune Flea", CarShape.Buggy, Palette.Rgb(0x8BE03A), Palette.Rgb(0xFF8C1A)),
        new("007", "Cabbie", CarShape.Taxi, Palette.Rgb(0xFFCC1E), Palette.Rgb(0x1E1E22), CarDetails.TaxiSign),
        new("008", "Sirenix", CarShape.Police, Palette.Rgb(0xF6F7FA), Palette.Rgb(0x1F4FC8), CarDetails.Siren | CarDetails.BullBar),
        new("009", "Arrowhead", CarShape.Racer, Palette.Rgb(0xE8202A), Palette.Rgb(0xFFFFFF), CarDetails.Spoiler),
        new("010", "Bubbles", CarShape.Bubble, Palette.Rgb(0x5FE0B8), Palette.Rgb(0xFFF1D6), CarDetails.TwoToneRoof),
        new("011", "Big Bolt", CarShape.TruckCab, Palette.Rgb(0x2F6FF0), Palette.Rgb(0xFFD23C), CarDetails.ExhaustStacks),
        new("012", "Snowpea", CarShape.Jeep, Palette.Rgb(0x2FBF7A), Palette.Rgb(0xF6E7B8), CarDetails.RoofRack | CarDetails.SpareWheel | CarDetails.BullBar),
    };

    /// <summary>
    /// Some shapes also occur among the player's cars and then go through the same builder,
    /// differing by colours and flags alone. Farm Pickup has no flags, so BuildPickup leaves out
    /// the light bar and hay that Haybale gets.
    /// </summary>
    private static readonly CarStyle[] _opponentStyles =
    {
        new("T01", "Commuter", CarShape.Sedan, Palette.Rgb(0x7C8AA0), Palette.Rgb(0xB8BEC8)),
        new("T02", "Town Bus", CarShape.Bus, Palette.Rgb(0xD9B24C), Palette.Rgb(0xEFE6CF)),
        new("T03", "Parcel Van", CarShape.Delivery, Palette.Rgb(0x8A6A4E), Palette.Rgb(0xE9E4DA)),
        new("T04", "Night Cab", CarShape.Taxi, Palette.Rgb(0xD6B040), Palette.Rgb(0x3A3A3E), CarDetails.TaxiSign),
        new("T05", "Farm Pickup", CarShape.Pickup, Palette.Rgb(0x6E7A4A), Palette.Rgb(0xA9A58A)),
        new("T06", "Runabout", CarShape.Hatchback, Palette.Rgb(0xA8504A), Palette.Rgb(0xD8D2C8)),
        new("T07", "Fuel Hauler", CarShape.Truck, Palette.Rgb(0x9A4A3A), Palette.Rgb(0xC4CAD2)),
    };

    /// <summary>Number of cars the player can drive (index 0 to count - 1).</summary>
    public static int PlayerCarCount => _playerStyles.Length;

    /// <summary>The looks and names of the player's cars, in roster order, without building meshes.</summary>
    public static IReadOnlyList<CarStyle> PlayerCarStyles => _playerStyles;

    /// <summary>Number of traffic cars on the inner loop.</summary>
    public static int OpponentCarCount => _opponentStyles.Length;

    /// <summary>
    /// The same array that OpponentCar indexes, so entry i describes the model OpponentCar(i)
    /// builds; reading it builds no mesh.
    /// </summary>
    public static IReadOnlyList<CarStyle> OpponentCarStyles => _opponentStyles;

    /// <summary>Builds player car <paramref name="index"/> (0 to <see cref="PlayerCarCount"/> - 1); a new mesh every call.</summary>
    public static CarModel PlayerCar(int index)
    {
        // The cast to uint folds both range checks into one: -1 becomes 4294967295 and fails the
        // comparison, just as 12 does with twelve styles.
        if ((uint)index >= (uint)_playerStyles.Length) throw new ArgumentOutOfRangeException(nameof(index));
        return Car(_playerStyles[index]);
    }

    /// <summary>Builds traffic car <paramref name="index"/> (0 to <see cref="OpponentCarCount"/> - 1).</summary>
    public static CarModel OpponentCar(int index)
    {
        if ((uint)index >= (uint)_opponentStyles.Length) throw new ArgumentOutOfRangeException(nameof(index));
        return Car(_opponentStyles[index]);
    }

    /// <summary>Builds any car from its style.</summary>
    public static CarModel Car(CarStyle style)
    {
        // A new kit per call keeps one car's geometry and settings, such as stripeHalfWidth, out
        // of the next.
        var k = new CarKit(style);
        switch (style.shape)
        {
            case CarShape.Sports: BuildSports(k); break;
            case CarShape.Hatchback: BuildHatchback(k); break;
            case CarShape.Pickup: BuildPickup(k); break;
            case CarShape.Van: BuildVan(k); break;
            case CarShape.Muscle: BuildMuscle(k); break;
            case CarShape.Buggy: BuildBuggy(k); break;
            // Taxi, police car and plain sedan share one builder. The shape decides on their
            // fittings here; BuildSedan does not test the TaxiSign, Siren or BullBar flags.
            case CarShape.Taxi: BuildSedan(k, taxi: true, police: false); break;
            case CarShape.Police: BuildSedan(k, taxi: false, police: true); break;
            case CarShape.Sedan: BuildSedan(k, taxi: false, police: false); break;
            case CarShape.Racer: BuildRacer(k); break;
            case CarShape.Bubble: BuildBubble(k); break;
            case CarShape.TruckCab: BuildTruckCab(k); break;
            case CarShape.Jeep: BuildJeep(k); break;
            case CarShape.Bus: BuildBus(k); break;
            case CarShape.Delivery: BuildDelivery(k); break;
            case CarShape.Truck: BuildTanker(k); break;
            // Reached by a shape without a builder, so a new enum value needs a case above before
            // a style can use it.
            default: throw new ArgumentOutOfRangeException(nameof(style), style.shape, "Unknown car shape.");
        }
        return k.Finish();
    }

    /// <summary>
    /// Holds one part per gap between neighbouring cabin stations, so it fits cabins with four:
    /// windscreen, roof, rear window. Other cabins pass an array of their own, which must likewise
    /// be one shorter than the station list.
    /// </summary>
    private static readonly CabinPart[] _windscreenRoofRear = { CabinPart.Glass, CabinPart.Roof, CabinPart.Glass };

    private static void BuildSedan(CarKit k, bool taxi, bool police)
    {
        // Stations run from nose to tail and begin with Z, half width, bottom and top height. The
        // colour callback receives a segment and an edge, where segment n lies between stations n
        // and n + 1. For the police car, segment 2 is therefore the stretch from Z 0.35 to -0.80,
        // which gets the accent on edges 1 and 7 and null elsewhere. The other two variants pass
        // no callback.
        k.Body(new BodyStation[]
        {
            new(0.97f, 0.42f, 0.13f, 0.34f, 0.06f),
            new(0.86f, 0.47f, 0.11f, 0.41f),
            new(0.35f, 0.48f, 0.11f, 0.43f),
            new(-0.80f, 0.48f, 0.11f, 0.45f),
            new(-0.97f, 0.45f, 0.13f, 0.43f, 0.06f),
        }, police ? (seg, edge) => seg == 2 && (edge == 1 || edge == 7) ? k.Accent : null : null);
        // The outer stations use CarKit.Flush in place of a roof height, so the glass slopes down
        // to the body at both ends. The two between them hold the roof at 0.70 from Z 0.10 to
        // -0.42.
        k.Cabin(new CabinStation[]
        {
            new(0.42f, 0.42f, 0.40f, CarKit.Flush),
            new(0.10f, 0.41f, 0.33f, 0.70f),
            new(-0.42f, 0.41f, 0.33f, 0.70f),
            new(-0.74f, 0.43f, 0.40f, CarKit.Flush),
        }, _windscreenRoofRear, CabinPart.Glass, CabinPart.Glass);
        k.Wheels(0.43f, 0.60f, 0.2f, 0.17f);
        k.Pillar(-0.16f, 0.07f);
        k.Wheels(0.43f, -0.60f, 0.2f, 0.17f);
        k.Headlights(0.28f, 0.28f, 0.97f, 0.16f, 0.07f);
        k.Grille(0.22f, 0.97f, 0.3f, 0.07f);
        k.Bumper(0.98f, 0.15f, 0.45f);
        k.Bumper(-0.98f, 0.16f, 0.46f);
        k.TailLights(0.3f, 0.34f, -0.97f, 0.16f, 0.07f);
        k.RearPlate(0.25f, -0.97f);
        k.Exhaust(0.24f, 0.1f, -0.96f);
        k.Mirrors(0.42f, 0.47f, 0.36f);
        if (taxi)
        {
            // A checker band along both flanks.
            for (int i = 0; i < 12; i++)
            for (int row = 0; row < 2; row++)
            {
                // Keeps the cells whose indices add up to an even number, 12 out of 24. Cell (0,
                // 0) covers Z 0.3 to 0.21 in the lower row, (0, 1) is skipped and (1, 1) covers Z
                // 0.21 to 0.12 in the upper row, so the squares meet only at their corners.
                if ((i + row) % 2 != 0) continue;
                float z0 = 0.3f - i * 0.09f;
                float y0 = 0.27f + row * 0.045f;
                k.SideDecal(0.48f, z0, z0 - 0.09f, y0, y0 + 0.045f, k.Accent);
            }
            // 0.70 repeats the roof height given to Cabin, as it does for the siren; if the roof
            // stations change, both calls must follow.
            k.TaxiSign(0.70f, -0.16f);
        }
        if (police)
        {
            k.Siren(0.70f, -0.14f);
            // At Z 1.05 the bar stands clear of the front bumper at 0.98.
            k.BullBar(1.05f, 0.1f, 0.34f, 0.34f);
            // Bonnet badge.
            k.b.Box(new Vector3(0, 0.415f, 0.66f), new Vector3(0.18f, 0.012f, 0.12f), k.Accent);
        }
    }

    private static void BuildSports(CarKit k)
    {
        // The top climbs from 0.25 at the nose to 0.44 at the tail, which gives the wedge. The
        // half width grows to 0.50 at Z -0.62 and is about 0.498 at the rear end of the air
        // intakes, so their decals at 0.50 only just clear the flank; widen the body and they must
        // move out too.
        k.Body(new BodyStation[]
        {
            new(0.97f, 0.40f, 0.12f, 0.25f, 0.05f),
            new(0.82f, 0.46f, 0.10f, 0.33f),
            new(0.20f, 0.49f, 0.10f, 0.40f, 0.08f),
            new(-0.62f, 0.50f, 0.10f, 0.44f, 0.08f),
            new(-0.95f, 0.46f, 0.12f, 0.44f, 0.06f),
        });
        k.Cabin(new CabinStation[]
        {
            new(0.28f, 0.43f, 0.41f, CarKit.Flush),
            new(-0.08f, 0.41f, 0.31f, 0.63f),
            new(-0.40f, 0.41f, 0.31f, 0.63f),
            new(-0.80f, 0.44f, 0.40f, CarKit.Flush),
        }, _windscreenRoofRear, CabinPart.Glass, CabinPart.Glass, stripe: true);
        k.Wheels(0.45f, 0.60f, 0.2f, 0.18f, Palette.Rgb(0x2B2C30));
        k.Pillar(-0.25f, 0.06f);
        k.Wheels(0.45f, -0.58f, 0.21f, 0.2f, Palette.Rgb(0x2B2C30));
        k.Headlights(0.27f, 0.2f, 0.97f, 0.2f, 0.05f);
        k.Grille(0.15f, 0.97f, 0.34f, 0.05f);
        k.Bumper(0.97f, 0.12f, 0.4f, 0.06f, 0.07f);
        k.TailLights(0.3f, 0.36f, -0.95f, 0.2f, 0.06f);
        // Centred 0.005 behind the tail at -0.95, so 0.015 of the dark panel stands out of the
        // bodywork.
        k.b.Box(new Vector3(0, 0.22f, -0.955f), new Vector3(0.5f, 0.08f, 0.02f), Palette.Grille);
        k.Exhaust(0.16f, 0.15f, -0.95f, 0.035f);
        // Twin of the exhaust on the line above, mirrored to X -0.16 with the same height and
        // radius. It is a separate call, so change the two together.
        k.b.Cylinder(new Vector3(-0.16f, 0.15f, -0.87f), new Vector3(-0.16f, 0.15f, -1.01f), 0.035f, 0.035f, 6, Palette.Chrome, 1f, false, true, 0f, Palette.Grille);
        k.Mirrors(0.42f, 0.44f, 0.2f);
        // Side air intakes.
        k.SideDecal(0.5f, -0.22f, -0.44f, 0.2f, 0.3f, Palette.Grille);
        // 0.44 is the body's top height at its last two stations, so the spoiler starts on the
        // surface.
        if (k.style.Has(CarDetails.Spoiler)) k.Spoiler(0.44f, -0.86f, 0.48f);
    }

    private static void BuildHatchback(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(0.82f, 0.43f, 0.13f, 0.36f),
            new(0.70f, 0.47f, 0.11f, 0.43f),
            new(-0.70f, 0.48f, 0.11f, 0.45f),
            new(-0.82f, 0.46f, 0.13f, 0.44f),
        });
        // The roof runs back to Z -0.64 and the rear glass then drops within 0.15, which makes the
        // steep tailgate; on the sedan the same drop takes 0.32.
        k.Cabin(new CabinStation[]
        {
            new(0.42f, 0.43f, 0.41f, CarKit.Flush),
            new(0.10f, 0.42f, 0.35f, 0.76f, 0.07f),
            new(-0.64f, 0.43f, 0.36f, 0.76f, 0.07f),
            new(-0.79f, 0.44f, 0.40f, CarKit.Flush),
        }, _windscreenRoofRear, CabinPart.Glass, CabinPart.Glass);
        k.Wheels(0.43f, 0.52f, 0.2f, 0.17f);
        k.Pillar(-0.2f, 0.07f);
        k.Wheels(0.43f, -0.52f, 0.2f, 0.17f);
        k.Headlights(0.27f, 0.3f, 0.82f, 0.15f, 0.08f);
        k.Grille(0.22f, 0.82f, 0.26f, 0.06f);
        k.Bumper(0.83f, 0.15f, 0.45f);
        k.Bumper(-0.83f, 0.16f, 0.46f);
        k.TailLights(0.33f, 0.36f, -0.82f, 0.12f, 0.09f);
        k.RearPlate(0.26f, -0.82f);
        k.Exhaust(-0.24f, 0.1f, -0.8f);
        k.Mirrors(0.42f, 0.48f, 0.36f);
        // Roof rails.
        var rail = Palette.Trim;
        // The rails reach from Z 0.04 to -0.58, inside the roof panel's 0.10 to -0.64. Longer ones
        // would hang over the sloping glass.
        for (int side = -1; side <= 1; side += 2)
            k.b.Box(new Vector3(side * 0.3f, 0.775f, -0.27f), new Vector3(0.03f, 0.025f, 0.62f), rail);
    }

    private static void BuildPickup(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(1.00f, 0.44f, 0.17f, 0.42f),
            new(0.88f, 0.48f, 0.15f, 0.50f, 0.08f),
            new(-0.95f, 0.48f, 0.15f, 0.52f, 0.07f),
            new(-1.00f, 0.47f, 0.17f, 0.51f, 0.05f),
        });
        // The last station stands at roof height instead of Flush, so the cab ends in an upright
        // wall at Z -0.22. Three stations leave two gaps and so two parts. The rear window is
        // added separately, 0.006 behind the wall, so that the two surfaces do not coincide.
        k.Cabin(new CabinStation[]
        {
            new(0.45f, 0.44f, 0.42f, CarKit.Flush),
            new(0.22f, 0.44f, 0.38f, 0.86f, 0.07f),
            new(-0.22f, 0.44f, 0.38f, 0.86f, 0.07f),
        }, new[] { CabinPart.Glass, CabinPart.Roof }, CabinPart.Glass, CabinPart.Solid);
        // Rear window in the cab's back wall.
        k.b.Rect(new Vector3(0, 0.69f, -0.226f), -Vector3.UnitZ, new Vector2(0.6f, 0.13f), Palette.Glass);
        // The open bed: a dark floor with walls round it.
        var body = k.BodyColor;
        // The body is not hollowed out: the bed is built on top of it. The floor's upper face is
        // at Y 0.53 and the walls rise around it from 0.51 to 0.63. The floor's half width of 0.42
        // is also where the inner faces of the side walls stand, so no gap is left.
        k.b.Box(new Vector3(0, 0.52f, -0.6f), new Vector3(0.84f, 0.02f, 0.7f), Palette.Chassis);
        for (int side = -1; side <= 1; side += 2)
            k.b.ChamferBox(new Vector3(side * 0.45f, 0.57f, -0.6f), new Vector3(0.06f, 0.12f, 0.76f), 0.015f, body);
        k.b.ChamferBox(new Vector3(0, 0.57f, -0.955f), new Vector3(0.96f, 0.12f, 0.06f), 0.015f, body);
        k.Wheels(0.44f, 0.62f, 0.23f, 0.2f);
        k.Wheels(0.44f, -0.62f, 0.23f, 0.2f);
        k.Headlights(0.29f, 0.35f, 1.0f, 0.15f, 0.08f);
        k.Grille(0.3f, 1.0f, 0.36f, 0.1f, Palette.Chrome);
        k.Bumper(1.01f, 0.19f, 0.47f, 0.09f, 0.1f, Palette.Chrome);
        k.Bumper(-1.01f, 0.19f, 0.47f, 0.09f, 0.1f, Palette.Chrome);
        k.TailLights(0.38f, 0.42f, -1.0f, 0.1f, 0.12f);
        k.RearPlate(0.31f, -1.0f);
        k.Exhaust(0.26f, 0.12f, -0.98f);
        k.Mirrors(0.44f, 0.56f, 0.4f);
        if (k.style.Has(CarDetails.RoofRack))
        {
            // Light bar with four lamps on the cab roof.
            k.b.Box(new Vector3(0, 0.885f, 0.05f), new Vector3(0.62f, 0.04f, 0.08f), Palette.Trim);
            // Spreads the lamps evenly about the middle, at X -0.225, -0.075, 0.075 and 0.225.
            // Their faces reach Z 0.1075, ahead of the bar's 0.09.
            for (int i = 0; i < 4; i++)
                k.b.Box(new Vector3(-0.225f + i * 0.15f, 0.9f, 0.095f), new Vector3(0.1f, 0.06f, 0.025f), Palette.Headlight, 0.2f);
        }
        if (k.style.Has(CarDetails.Cargo))
        {
            // Both bales are 0.18 high and centred at Y 0.62, so they rest exactly on the bed
            // floor at 0.53. The strap is slightly larger than the front bale it circles, or it
            // would vanish inside.
            var hay = k.Accent;
            k.b.ChamferBox(new Vector3(0, 0.62f, -0.5f), new Vector3(0.54f, 0.18f, 0.3f), 0.03f, hay);
            k.b.ChamferBox(new Vector3(0.05f, 0.62f, -0.8f), new Vector3(0.54f, 0.18f, 0.24f), 0.03f, hay.Scaled(0.92f));
            k.b.Box(new Vector3(0, 0.62f, -0.5f), new Vector3(0.55f, 0.185f, 0.03f), Palette.Wood);
        }
    }

    private static void BuildVan(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(0.97f, 0.44f, 0.14f, 0.42f),
            new(0.86f, 0.48f, 0.12f, 0.47f, 0.08f),
            new(-0.95f, 0.48f, 0.12f, 0.48f, 0.07f),
            new(-0.97f, 0.47f, 0.13f, 0.47f, 0.05f),
        });
        // The windscreen leans from Z 0.80 to 0.50, the roof part covers 0.50 to 0.22 and the rest
        // is solid. The last station keeps the full height, so the rear is a flat wall at -0.95,
        // with the two windows laid 0.005 behind it.
        k.Cabin(new CabinStation[]
        {
            new(0.80f, 0.46f, 0.44f, CarKit.Flush),
            new(0.50f, 0.46f, 0.455f, 0.88f, 0.08f),
            new(0.22f, 0.46f, 0.455f, 0.88f, 0.08f),
            new(-0.95f, 0.47f, 0.465f, 0.88f, 0.08f),
        }, new[] { CabinPart.Glass, CabinPart.Roof, CabinPart.Solid }, CabinPart.Glass, CabinPart.Solid);
        // Rear windows, a serving hatch on the flank and a sliding-door line.
        for (int side = -1; side <= 1; side += 2)
            k.b.Rect(new Vector3(side * 0.2f, 0.72f, -0.955f), -Vector3.UnitZ, new Vector2(0.3f, 0.2f), Palette.Glass);
        // The hatch glass and the accent strip above it share a Z range and meet at Y 0.76, so
        // shift the two calls together.
        k.SideDecal(0.462f, 0.05f, -0.6f, 0.58f, 0.76f, Palette.Glass);
        k.SideDecal(0.462f, 0.05f, -0.6f, 0.76f, 0.82f, k.Accent);
        k.Wheels(0.43f, 0.6f, 0.2f, 0.17f);
        k.Wheels(0.43f, -0.62f, 0.2f, 0.17f);
        k.Headlights(0.3f, 0.33f, 0.97f, 0.14f, 0.08f);
        k.Grille(0.24f, 0.97f, 0.34f, 0.08f);
        k.Bumper(0.98f, 0.16f, 0.46f);
        k.Bumper(-0.98f, 0.16f, 0.46f);
        k.TailLights(0.36f, 0.38f, -0.97f, 0.1f, 0.14f);
        k.RearPlate(0.28f, -0.97f);
        k.Exhaust(0.25f, 0.1f, -0.94f);
        k.Mirrors(0.46f, 0.6f, 0.72f);
        if (k.style.Has(CarDetails.RoofDoughnut))
        {
            // A giant iced doughnut on a stand, tipped towards the front: the shop's sign.
            float roof = 0.88f;
            k.b.Box(new Vector3(0, roof + 0.03f, -0.35f), new Vector3(0.08f, 0.07f, 0.08f), Palette.Trim);
            // Normalised because the offsets below step along it by exact distances. The 0.3 tips
            // the ring about 17 degrees forward from lying flat.
            var axis = Vector3.Normalize(new Vector3(0f, 1f, 0.3f));
            var centre = new Vector3(0, roof + 0.08f, -0.35f);
            k.b.Torus(centre, axis, 0.15f, 0.06f, 12, 6, Palette.Rgb(0xE0A45A));
            // The icing is a thinner ring raised along the axis. Its top reaches 0.07 above the
            // centre against 0.06 for the dough, while its sides and underside stay hidden inside.
            k.b.Torus(centre + axis * 0.022f, axis, 0.15f, 0.048f, 12, 5, k.Accent);
            var sprinkle = new[] { Palette.Rgb(0xFFFFFF), Palette.Rgb(0xFFE14A), Palette.Rgb(0x56C7FF) };
            // u and v span the plane of the tipped ring, so the cosine and sine below walk along
            // its centre line at radius 0.15.
            MeshBuilder.Basis(axis, out var u, out var v);
            for (int i = 0; i < 9; i++)
            {
                // Steps of 40 degrees place nine sprinkles, three of each colour. They are centred
                // 0.068 along the axis, almost level with the top of the icing, so about half of
                // each cube shows.
                float a = i * MathF.Tau / 9f;
                var p = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * 0.15f + axis * 0.068f;
                k.b.Box(p, new Vector3(0.03f, 0.03f, 0.03f), sprinkle[i % 3]);
            }
        }
    }

    private static void BuildMuscle(CarKit k)
    {
        // Has to come before Body and Cabin: a width set later could not reach faces that have
        // already been added.
        k.stripeHalfWidth = 0.13f;
        k.Body(new BodyStation[]
        {
            new(1.02f, 0.44f, 0.14f, 0.35f, 0.05f),
            new(0.90f, 0.49f, 0.12f, 0.42f),
            new(0.00f, 0.50f, 0.12f, 0.44f, 0.08f),
            new(-0.88f, 0.50f, 0.12f, 0.47f),
            new(-1.02f, 0.48f, 0.14f, 0.46f, 0.05f),
        });
        k.Cabin(new CabinStation[]
        {
            new(0.05f, 0.43f, 0.41f, CarKit.Flush),
            new(-0.22f, 0.42f, 0.34f, 0.67f),
            new(-0.52f, 0.42f, 0.34f, 0.67f),
            new(-0.86f, 0.45f, 0.42f, CarKit.Flush),
        }, _windscreenRoofRear, CabinPart.Glass, CabinPart.Glass, stripe: true);
        k.Wheels(0.45f, 0.66f, 0.2f, 0.18f);
        k.Pillar(-0.37f, 0.06f);
        // The rear pair is bigger than the front one, 0.23 by 0.22 against 0.2 by 0.18, and sits
        // 0.01 further out.
        k.Wheels(0.46f, -0.62f, 0.23f, 0.22f);
        k.Headlights(0.3f, 0.27f, 1.02f, 0.14f, 0.07f);
        k.Grille(0.26f, 1.02f, 0.38f, 0.09f);
        k.Bumper(1.03f, 0.15f, 0.47f, 0.07f, 0.08f, Palette.Chrome);
        k.Bumper(-1.03f, 0.16f, 0.48f, 0.07f, 0.08f, Palette.Chrome);
        k.TailLights(0.28f, 0.37f, -1.02f, 0.3f, 0.06f);
        k.Exhaust(0.3f, 0.1f, -1.0f, 0.036f);
        // Twin of the exhaust call above at negative X. It runs from 0.08 ahead of that call's Z
        // to 0.06 behind it, as the twin in BuildSports does, so adjust pipe and twin together.
        k.b.Cylinder(new Vector3(-0.3f, 0.1f, -0.92f), new Vector3(-0.3f, 0.1f, -1.06f), 0.036f, 0.036f, 6, Palette.Chrome, 1f, false, true, 0f, Palette.Grille);
        k.Mirrors(0.42f, 0.47f, 0.0f);
        if (k.style.Has(CarDetails.HoodScoop))
        {
            k.b.TaperedBox(new Vector3(0, 0.425f, 0.45f), new Vector2(0.34f, 0.38f), new Vector2(0.26f, 0.26f), 0.08f, Palette.Trim, 1f, new Vector2(0, -0.04f));
            k.b.Box(new Vector3(0, 0.47f, 0.56f), new Vector3(0.22f, 0.04f, 0.02f), Palette.Grille);
        }
        // Fitted whatever the style's flags say, whereas BuildSports asks for the Spoiler flag
        // first.
        k.Spoiler(0.46f, -0.94f, 0.42f, 0.06f, Palette.Trim);
    }

    private static void BuildBuggy(CarKit k)
    {
        // This shape makes no Cabin call; the seat, driver and roll cage below take its place.
        k.Body(new BodyStation[]
        {
            new(0.78f, 0.28f, 0.20f, 0.34f, 0.05f),
            new(0.52f, 0.36f, 0.18f, 0.41f, 0.06f),
            new(-0.52f, 0.38f, 0.18f, 0.42f, 0.06f),
            new(-0.74f, 0.34f, 0.20f, 0.40f, 0.05f),
        });
        var cage = k.Accent;
        // Open cockpit: seats and a driver in a helmet.
        k.b.Box(new Vector3(0, 0.425f, -0.15f), new Vector3(0.56f, 0.02f, 0.7f), Palette.Chassis);
        k.b.ChamferBox(new Vector3(0, 0.5f, -0.3f), new Vector3(0.34f, 0.14f, 0.14f), 0.03f, Palette.Trim);
        k.b.ChamferBox(new Vector3(0, 0.5f, -0.08f), new Vector3(0.3f, 0.16f, 0.22f), 0.04f, Palette.Rgb(0x3060D0));
        k.b.Icosphere(new Vector3(0, 0.67f, -0.1f), 0.11f, 1, Palette.Rgb(0xFFFFFF));
        k.b.Box(new Vector3(0, 0.68f, -0.005f), new Vector3(0.14f, 0.05f, 0.03f), Palette.Glass);
        // Roll cage.
        float top = 0.86f;
        for (int side = -1; side <= 1; side += 2)
        {
            // Tilting the front posts by -12 degrees moves their upper ends back to the crossbar
            // at Z 0.06. Upright, they would miss it by 0.04.
            k.b.Box(new Vector3(side * 0.3f, 0.63f, 0.14f), new Vector3(0.04f, 0.44f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MeshBuilder.Deg(-12f)), cage);
            // Runs from Y 0.40, just inside the body, to 0.86, the middle of the top rail, so both
            // joints are hidden.
            k.b.Box(new Vector3(side * 0.32f, 0.63f, -0.44f), new Vector3(0.04f, 0.46f, 0.04f), cage);
            k.b.Box(new Vector3(side * 0.31f, top, -0.2f), new Vector3(0.04f, 0.04f, 0.56f), cage);
        }
        k.b.Box(new Vector3(0, top, 0.06f), new Vector3(0.66f, 0.04f, 0.04f), cage);
        k.b.Box(new Vector3(0, top, -0.44f), new Vector3(0.68f, 0.04f, 0.04f), cage);
        // Engine with exhaust at the back.
        k.b.ChamferBox(new Vector3(0, 0.5f, -0.62f), new Vector3(0.42f, 0.16f, 0.22f), 0.03f, Palette.Stone);
        // Three ribs at Z -0.55, -0.61 and -0.67, centred just above the engine's top at 0.58 so
        // that most of their height shows.
        for (int i = 0; i < 3; i++)
            k.b.Box(new Vector3(0, 0.585f, -0.55f - i * 0.06f), new Vector3(0.38f, 0.015f, 0.025f), Palette.Chassis);
        k.Exhaust(0.14f, 0.44f, -0.74f, 0.03f);
        // Big exposed wheels, pushed out on little arms.
        k.Wheels(0.45f, 0.55f, 0.25f, 0.2f, cage);
        k.Wheels(0.45f, -0.52f, 0.26f, 0.22f, cage);
        // The arms span X 0.27 to 0.39 on each side, from inside the body out towards the wheels
        // at 0.45. Their Z values repeat those of the two Wheels calls, so move axle and arm
        // together.
        for (int side = -1; side <= 1; side += 2)
        {
            k.b.Box(new Vector3(side * 0.33f, 0.24f, 0.55f), new Vector3(0.12f, 0.04f, 0.05f), Palette.Chassis);
            k.b.Box(new Vector3(side * 0.33f, 0.25f, -0.52f), new Vector3(0.12f, 0.04f, 0.05f), Palette.Chassis);
        }
        k.RoundHeadlights(0.16f, 0.28f, 0.78f, 0.05f);
        k.Bumper(0.84f, 0.2f, 0.3f, 0.05f, 0.04f, Palette.Trim);
        k.TailLights(0.25f, 0.33f, -0.74f, 0.08f, 0.06f);
    }

    private static void BuildRacer(CarKit k)
    {
        // Set ahead of Body, as in BuildMuscle. The nose is only 0.09 in half width, so 0.05
        // leaves 0.04 of plain paint on either side.
        k.stripeHalfWidth = 0.05f;
        // The half width jumps from 0.20 to 0.34 between Z 0.18 and -0.08 and falls to 0.17 at the
        // tail, which forms the side pods. The callback ignores the segment, so edge 4 carries the
        // accent from nose to tail.
        k.Body(new BodyStation[]
        {
            new(1.00f, 0.09f, 0.12f, 0.19f, 0.03f, 0.01f),
            new(0.60f, 0.15f, 0.10f, 0.27f, 0.05f, 0.02f),
            new(0.18f, 0.20f, 0.10f, 0.33f, 0.06f),
            new(-0.08f, 0.34f, 0.10f, 0.34f, 0.06f),
            new(-0.58f, 0.33f, 0.10f, 0.33f, 0.06f),
            new(-0.84f, 0.17f, 0.11f, 0.30f, 0.04f, 0.02f),
        }, (seg, edge) => edge == 4 ? k.Accent : null);
        var accent = k.Accent;
        // Cockpit opening, driver's helmet and the air box behind it.
        k.b.Box(new Vector3(0, 0.345f, 0.0f), new Vector3(0.26f, 0.02f, 0.34f), Palette.Chassis);
        k.b.Icosphere(new Vector3(0, 0.42f, -0.04f), 0.11f, 1, Palette.Rgb(0xFFD23C));
        k.b.Box(new Vector3(0, 0.43f, 0.05f), new Vector3(0.14f, 0.05f, 0.03f), Palette.Glass);
        k.b.TaperedBox(new Vector3(0, 0.32f, -0.36f), new Vector2(0.24f, 0.34f), new Vector2(0.12f, 0.14f), 0.2f, k.BodyColor, 1f, new Vector2(0, -0.05f));
        // Front wing with end plates.
        k.b.ChamferBox(new Vector3(0, 0.1f, 0.92f), new Vector3(0.96f, 0.035f, 0.17f), 0.01f, accent);
        // The plates are centred at X 0.48, the wing's half width, so they cap its tips; a wider
        // wing needs them moved out as well.
        for (int side = -1; side <= 1; side += 2)
            k.b.Box(new Vector3(side * 0.48f, 0.14f, 0.92f), new Vector3(0.025f, 0.11f, 0.19f), k.BodyColor);
        // Rear wing.
        k.b.Box(new Vector3(0, 0.42f, -0.82f), new Vector3(0.05f, 0.2f, 0.08f), Palette.Trim);
        k.b.ChamferBox(new Vector3(0, 0.54f, -0.86f), new Vector3(0.78f, 0.045f, 0.2f), 0.012f, accent);
        for (int side = -1; side <= 1; side += 2)
            k.b.Box(new Vector3(side * 0.4f, 0.49f, -0.86f), new Vector3(0.03f, 0.18f, 0.24f), k.BodyColor);
        // Open wheels on suspension arms.
        k.Wheels(0.41f, 0.6f, 0.19f, 0.18f);
        k.Wheels(0.41f, -0.6f, 0.22f, 0.24f);
        // The front arms start at X 0.07 and the rear ones at 0.17, because the body is slimmer
        // towards the nose. Both start inside it and end at 0.37, near the wheels at 0.41.
        for (int side = -1; side <= 1; side += 2)
        {
            k.b.Box(new Vector3(side * 0.22f, 0.2f, 0.6f), new Vector3(0.3f, 0.025f, 0.04f), Palette.Trim);
            k.b.Box(new Vector3(side * 0.27f, 0.22f, -0.6f), new Vector3(0.2f, 0.025f, 0.04f), Palette.Trim);
        }
        k.Headlights(0.05f, 0.155f, 1.0f, 0.05f, 0.04f);
        // The tail is only 0.17 in half width, so a single light on the centre line takes the
        // place of a pair, and the exhaust sits at X 0 too.
        k.CentreTailLight(0.19f, -0.84f, 0.1f, 0.06f);
        k.Exhaust(0f, 0.26f, -0.84f, 0.035f);
    }

    private static void BuildBubble(CarKit k)
    {
        // Six stations widen from 0.34 to 0.48 and narrow again to 0.35, which rounds off both
        // ends. Edges 0 and 8 take the accent along the whole length, since the test does not look
        // at seg.
        k.Body(new BodyStation[]
        {
            new(0.86f, 0.34f, 0.16f, 0.30f, 0.08f),
            new(0.76f, 0.43f, 0.13f, 0.37f, 0.10f),
            new(0.50f, 0.48f, 0.12f, 0.41f, 0.11f),
            new(-0.45f, 0.48f, 0.12f, 0.42f, 0.11f),
            new(-0.72f, 0.44f, 0.13f, 0.40f, 0.10f),
            new(-0.86f, 0.35f, 0.16f, 0.33f, 0.08f),
        }, (seg, edge) => edge is 0 or 8 ? k.Accent : null);
        // The heights step from Flush to 0.62 and 0.73 and down again the same way, approximating
        // a dome. Six stations leave five gaps, hence five parts, with two glass panels before and
        // two behind the roof.
        k.Cabin(new CabinStation[]
        {
            new(0.40f, 0.43f, 0.42f, CarKit.Flush),
            new(0.22f, 0.42f, 0.36f, 0.62f, 0.09f),
            new(0.02f, 0.41f, 0.30f, 0.73f, 0.11f),
            new(-0.30f, 0.41f, 0.30f, 0.73f, 0.11f),
            new(-0.52f, 0.42f, 0.35f, 0.62f, 0.09f),
            new(-0.70f, 0.42f, 0.40f, CarKit.Flush),
        }, new[] { CabinPart.Glass, CabinPart.Glass, CabinPart.Roof, CabinPart.Glass, CabinPart.Glass }, CabinPart.Glass, CabinPart.Glass);
        k.Wheels(0.42f, 0.55f, 0.18f, 0.15f, k.Accent);
        k.Wheels(0.42f, -0.55f, 0.18f, 0.15f, k.Accent);
        k.RoundHeadlights(0.22f, 0.26f, 0.85f, 0.055f);
        k.Bumper(0.88f, 0.17f, 0.36f, 0.05f, 0.05f, Palette.Chrome);
        k.Bumper(-0.88f, 0.18f, 0.36f, 0.05f, 0.05f, Palette.Chrome);
        k.TailLights(0.22f, 0.28f, -0.86f, 0.08f, 0.08f);
        k.Exhaust(0.18f, 0.12f, -0.84f, 0.028f);
        // Chrome side strip.
        k.SideDecal(0.48f, 0.45f, -0.4f, 0.3f, 0.32f, Palette.Chrome);
    }

    private static void BuildTruckCab(CarKit k)
    {
        // The third and fourth stations are only 0.02 apart. Between them the half width drops
        // from 0.49 to 0.40 and the top from 0.53 to 0.32, so the cab ends in an almost upright
        // step with a low frame behind it. That step is segment 2, so seg >= 2 gives it and the
        // frame the chassis colour. A station inserted ahead of the step would shift this index.
        k.Body(new BodyStation[]
        {
            new(1.05f, 0.47f, 0.16f, 0.50f, 0.05f),
            new(0.96f, 0.49f, 0.14f, 0.53f, 0.06f),
            new(0.40f, 0.49f, 0.14f, 0.53f, 0.06f),
            new(0.38f, 0.40f, 0.16f, 0.32f, 0.04f),
            new(-1.00f, 0.40f, 0.16f, 0.32f, 0.04f),
        }, (seg, edge) => seg >= 2 ? Palette.Chassis : null);
        // The cab's back wall is at Z 0.42, just ahead of the step at 0.40, so the whole cab
        // stands on the tall part of the body.
        k.Cabin(new CabinStation[]
        {
            new(0.98f, 0.47f, 0.46f, CarKit.Flush),
            new(0.90f, 0.47f, 0.44f, 0.98f, 0.07f),
            new(0.64f, 0.47f, 0.44f, 0.98f, 0.07f),
            new(0.42f, 0.47f, 0.44f, 0.98f, 0.07f),
        }, new[] { CabinPart.Glass, CabinPart.Roof, CabinPart.Solid }, CabinPart.Glass, CabinPart.Solid);
        var accent = k.Accent;
        // Cab stripe and the air deflector on the roof.
        k.SideDecal(0.49f, 1.0f, 0.4f, 0.36f, 0.42f, accent);
        // The top is only 0.05 deep and set back by 0.12, so the front face slopes while the back
        // stays almost upright, from Z 0.43 at the foot to 0.435 at the top.
        k.b.TaperedBox(new Vector3(0, 0.975f, 0.58f), new Vector2(0.8f, 0.3f), new Vector2(0.8f, 0.05f), 0.1f, k.BodyColor, 1f, new Vector2(0, -0.12f));
        // Fifth wheel on the chassis and mud flaps.
        k.b.Cylinder(new Vector3(0, 0.32f, -0.5f), new Vector3(0, 0.35f, -0.5f), 0.22f, 0.2f, 10, Palette.Trim);
        for (int side = -1; side <= 1; side += 2)
            k.b.Box(new Vector3(side * 0.41f, 0.2f, -0.99f), new Vector3(0.18f, 0.2f, 0.02f), Palette.Trim);
        // Fuel tanks under the cab.
        for (int side = -1; side <= 1; side += 2)
            k.b.Cylinder(new Vector3(side * 0.4f, 0.24f, 0.32f), new Vector3(side * 0.4f, 0.24f, 0.02f), 0.09f, 0.09f, 8, Palette.Chrome);
        k.Wheels(0.42f, 0.73f, 0.22f, 0.18f);
        k.Wheels(0.42f, -0.38f, 0.22f, 0.2f);
        k.Wheels(0.42f, -0.78f, 0.22f, 0.2f);
        k.Headlights(0.34f, 0.3f, 1.05f, 0.14f, 0.07f);
        k.Grille(0.38f, 1.05f, 0.4f, 0.2f, Palette.Chrome);
        k.Bumper(1.06f, 0.18f, 0.48f, 0.1f, 0.08f, Palette.Chrome);
        k.TailLights(0.3f, 0.26f, -1.0f, 0.12f, 0.07f);
        k.Mirrors(0.48f, 0.78f, 0.9f);
        // The stacks rise behind the cab's back wall. They are drawn by hand, so the exhaust point
        // is set by hand too, 0.01 above the stack at positive X. Without the flag a low pipe at
        // the tail is used instead.
        if (k.style.Has(CarDetails.ExhaustStacks))
        {
            k.b.Cylinder(new Vector3(-0.44f, 0.3f, 0.36f), new Vector3(-0.44f, 1.02f, 0.36f), 0.04f, 0.04f, 8, Palette.Chrome, 1f, true, true, 0f, Palette.Grille);
            k.b.Cylinder(new Vector3(0.44f, 0.3f, 0.36f), new Vector3(0.44f, 1.02f, 0.36f), 0.04f, 0.04f, 8, Palette.Chrome, 1f, true, true, 0f, Palette.Grille);
            k.exhaust = new Vector3(0.44f, 1.03f, 0.36f);
        }
        else
        {
            k.Exhaust(0.3f, 0.14f, -0.98f);
        }
    }

    private static void BuildJeep(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(0.92f, 0.46f, 0.19f, 0.46f, 0.05f),
            new(0.82f, 0.49f, 0.17f, 0.51f, 0.06f),
            new(-0.88f, 0.49f, 0.17f, 0.53f, 0.06f),
            new(-0.90f, 0.48f, 0.18f, 0.52f, 0.05f),
        });
        // The last station keeps the roof height, so the tail is an upright wall at Z -0.86 and
        // needs a window of its own, laid 0.006 behind it.
        k.Cabin(new CabinStation[]
        {
            new(0.48f, 0.46f, 0.45f, CarKit.Flush),
            new(0.28f, 0.45f, 0.41f, 0.88f, 0.05f),
            new(-0.86f, 0.45f, 0.41f, 0.88f, 0.05f),
        }, new[] { CabinPart.Glass, CabinPart.Roof }, CabinPart.Glass, CabinPart.Solid, k.Accent);
        k.b.Rect(new Vector3(0, 0.72f, -0.866f), -Vector3.UnitZ, new Vector2(0.6f, 0.2f), Palette.Glass);
        // Fender flares over the wheels.
        for (int side = -1; side <= 1; side += 2)
        for (int axle = -1; axle <= 1; axle += 2)
            k.b.ChamferBox(new Vector3(side * 0.48f, 0.47f, axle * 0.58f), new Vector3(0.1f, 0.05f, 0.5f), 0.015f, Palette.Trim);
        // The flares above repeat the axle positions as axle * 0.58, so wheels and flares must be
        // moved together.
        k.Wheels(0.45f, 0.58f, 0.24f, 0.2f);
        k.Pillar(-0.12f, 0.07f, k.Accent);
        k.Pillar(-0.55f, 0.07f, k.Accent);
        k.Wheels(0.45f, -0.58f, 0.24f, 0.2f);
        k.RoundHeadlights(0.3f, 0.36f, 0.92f, 0.055f);
        k.Grille(0.33f, 0.92f, 0.3f, 0.16f);
        k.Bumper(0.95f, 0.2f, 0.48f, 0.08f, 0.08f);
        k.Bumper(-0.92f, 0.2f, 0.48f, 0.08f, 0.08f);
        k.TailLights(0.38f, 0.42f, -0.9f, 0.08f, 0.12f);
        k.Exhaust(0.28f, 0.14f, -0.88f);
        k.Mirrors(0.46f, 0.6f, 0.42f);
        if (k.style.Has(CarDetails.BullBar)) k.BullBar(1.02f, 0.12f, 0.46f, 0.4f);
        if (k.style.Has(CarDetails.SpareWheel)) k.SpareWheel(0.5f, -0.92f, 0.18f);
        // The load belongs inside this block: it fills Y 0.93 to 1.05, above the roof at 0.88, and
        // would hang in the air without the rack.
        if (k.style.Has(CarDetails.RoofRack))
        {
            k.RoofRack(0.875f, 0.2f, -0.8f, 0.36f);
            k.b.ChamferBox(new Vector3(0, 0.99f, -0.35f), new Vector3(0.5f, 0.12f, 0.42f), 0.03f, Palette.Rgb(0xFF8C1A));
        }
    }

    private static void BuildBus(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(1.60f, 0.52f, 0.14f, 0.45f, 0.06f),
            new(1.52f, 0.55f, 0.12f, 0.48f, 0.07f),
            new(-1.55f, 0.55f, 0.12f, 0.48f, 0.07f),
            new(-1.60f, 0.53f, 0.14f, 0.46f, 0.05f),
        });
        // The windscreen gap is glass, but the part from Z 1.46 back to -1.57 is solid, so the
        // passenger windows are laid on afterwards as decals.
        k.Cabin(new CabinStation[]
        {
            new(1.56f, 0.54f, 0.53f, CarKit.Flush),
            new(1.46f, 0.54f, 0.535f, 1.25f, 0.09f),
            new(-1.57f, 0.54f, 0.535f, 1.25f, 0.09f),
        }, new[] { CabinPart.Glass, CabinPart.Solid }, CabinPart.Glass, CabinPart.Solid, k.Accent);
        // Window band with pillars; destination board over the windscreen.
        for (int i = 0; i < 7; i++)
        {
            // A window every 0.4 that is 0.33 long leaves pillars of 0.07. The first covers Z 1.25
            // to 0.92 and the seventh -1.15 to -1.48, still ahead of the back wall at -1.57.
            float z0 = 1.25f - i * 0.4f;
            k.SideDecal(0.54f, z0, z0 - 0.33f, 0.68f, 1.02f, Palette.Glass);
        }
        k.SideDecal(0.548f, 1.5f, -1.55f, 0.5f, 0.56f, k.Accent);
        k.b.Rect(new Vector3(0, 0.8f, -1.575f), -Vector3.UnitZ, new Vector2(0.8f, 0.3f), Palette.Glass);
        // The windscreen leans back to about Z 1.47 at this height, so a board centred at 1.5
        // stands out in front of it.
        k.b.Box(new Vector3(0, 1.16f, 1.5f), new Vector3(0.7f, 0.1f, 0.04f), Palette.Rgb(0xFFB020), 0.3f);
        // The unit's underside is at Y 1.24, sunk 0.01 into the roof at 1.25 so that no gap shows.
        k.b.ChamferBox(new Vector3(0, 1.29f, -0.6f), new Vector3(0.6f, 0.1f, 0.7f), 0.03f, Palette.Chrome);
        k.Wheels(0.46f, 1.0f, 0.24f, 0.2f);
        k.Wheels(0.46f, -1.05f, 0.24f, 0.2f);
        k.Headlights(0.38f, 0.3f, 1.6f, 0.14f, 0.08f);
        k.Grille(0.25f, 1.6f, 0.5f, 0.08f);
        k.Bumper(1.61f, 0.16f, 0.53f, 0.09f, 0.08f);
        k.Bumper(-1.61f, 0.16f, 0.53f, 0.09f, 0.08f);
        k.TailLights(0.42f, 0.36f, -1.6f, 0.1f, 0.14f);
        k.Exhaust(0.35f, 0.1f, -1.56f);
        k.Mirrors(0.54f, 0.85f, 1.5f);
    }

    private static void BuildDelivery(CarKit k)
    {
        k.Body(new BodyStation[]
        {
            new(1.15f, 0.48f, 0.15f, 0.45f, 0.06f),
            new(1.05f, 0.50f, 0.13f, 0.50f, 0.07f),
            new(-1.12f, 0.50f, 0.13f, 0.50f, 0.07f),
            new(-1.15f, 0.49f, 0.14f, 0.49f, 0.05f),
        });
        // The cab ends in an upright wall at Z 0.58, which leaves 0.05 before the cargo box
        // begins.
        k.Cabin(new CabinStation[]
        {
            new(1.02f, 0.48f, 0.46f, CarKit.Flush),
            new(0.82f, 0.48f, 0.44f, 0.98f, 0.07f),
            new(0.58f, 0.48f, 0.44f, 0.98f, 0.07f),
        }, new[] { CabinPart.Glass, CabinPart.Roof }, CabinPart.Glass, CabinPart.Solid);
        // The cargo box behind the cab, with a logo band on each flank and a roller door at the back.
        var box = k.Accent;
        // The box fills Y 0.49 to 1.23 and Z 0.53 to -1.13. Its underside is 0.01 below the body's
        // top of 0.50, which hides the seam. The logo band takes its X of 0.52 from the box's half
        // width, so resize them together.
        k.b.ChamferBox(new Vector3(0, 0.86f, -0.3f), new Vector3(1.04f, 0.74f, 1.66f), 0.04f, box);
        k.SideDecal(0.52f, 0.3f, -0.9f, 0.78f, 0.96f, k.BodyColor);
        // The door reaches Z -1.144, slightly beyond the box, and is a darker shade of the same
        // colour so that it can be told apart.
        k.b.Box(new Vector3(0, 0.86f, -1.134f), new Vector3(0.86f, 0.62f, 0.02f), box.Scaled(0.88f));
        k.Wheels(0.44f, 0.72f, 0.22f, 0.18f);
        k.Wheels(0.44f, -0.72f, 0.22f, 0.2f);
        k.Headlights(0.32f, 0.34f, 1.15f, 0.14f, 0.08f);
        k.Grille(0.26f, 1.15f, 0.4f, 0.09f);
        k.Bumper(1.16f, 0.17f, 0.48f);
        k.Bumper(-1.16f, 0.17f, 0.48f);
        k.TailLights(0.4f, 0.36f, -1.15f, 0.1f, 0.1f);
        k.Exhaust(0.3f, 0.11f, -1.1f);
        k.Mirrors(0.48f, 0.74f, 0.86f);
    }

    private static void BuildTanker(CarKit k)
    {
        // Uses the same step as BuildTruckCab, here between Z 0.95 and 0.93, with the same seg >=
        // 2 test for the chassis colour.
        k.Body(new BodyStation[]
        {
            new(1.60f, 0.50f, 0.16f, 0.52f, 0.05f),
            new(1.50f, 0.52f, 0.14f, 0.55f, 0.06f),
            new(0.95f, 0.52f, 0.14f, 0.55f, 0.06f),
            new(0.93f, 0.42f, 0.16f, 0.34f, 0.04f),
            new(-1.60f, 0.42f, 0.16f, 0.34f, 0.04f),
        }, (seg, edge) => seg >= 2 ? Palette.Chassis : null);
        k.Cabin(new CabinStation[]
        {
            new(1.53f, 0.50f, 0.49f, CarKit.Flush),
            new(1.45f, 0.50f, 0.47f, 1.08f, 0.07f),
            new(1.20f, 0.50f, 0.47f, 1.08f, 0.07f),
            new(0.97f, 0.50f, 0.47f, 1.08f, 0.07f),
        }, new[] { CabinPart.Glass, CabinPart.Roof, CabinPart.Solid }, CabinPart.Glass, CabinPart.Solid);
        // The tank: a long drum with rounded ends, hoops, a walkway and a ladder.
        var tank = k.Accent;
        // Centre height and radius of the tank, from which its fittings take their heights. The
        // drum spans Y 0.37 to 1.21, just above the frame's top at 0.34.
        float ty = 0.79f, tr = 0.42f;
        // The drum and its two end pieces share the radius, the 12 sides and the closing 15, so
        // change these in all three calls to keep the facets lined up. Each end is a cone 0.08
        // long that narrows to 0.7 of the radius, about 0.29.
        k.b.Cylinder(new Vector3(0, ty, 0.82f), new Vector3(0, ty, -1.5f), tr, tr, 12, tank, 1f, false, false, 15f);
        k.b.Cylinder(new Vector3(0, ty, 0.82f), new Vector3(0, ty, 0.9f), tr, tr * 0.7f, 12, tank.Scaled(0.95f), 1f, false, true, 15f);
        k.b.Cylinder(new Vector3(0, ty, -1.5f), new Vector3(0, ty, -1.58f), tr, tr * 0.7f, 12, tank.Scaled(0.95f), 1f, false, true, 15f);
        for (int i = 0; i < 3; i++)
        {
            // Puts the hoops at Z 0.45, -0.30 and -1.05. Each is 0.015 larger in radius than the
            // drum, or it would not show.
            float z = 0.45f - i * 0.75f;
            k.b.Cylinder(new Vector3(0, ty, z + 0.03f), new Vector3(0, ty, z - 0.03f), tr + 0.015f, tr + 0.015f, 12, Palette.Trim, 1f, false, false, 15f);
        }
        // The walkway's underside is 0.005 above the top of the drum, and it runs from Z 0.71 to
        // -1.39, short of both ends.
        k.b.Box(new Vector3(0, ty + tr + 0.02f, -0.34f), new Vector3(0.22f, 0.03f, 2.1f), Palette.Trim);
        // The ladder's uprights stand just behind the tank's end at -1.58 and reach from the
        // frame's top at Y 0.34 up to 1.14.
        for (int side = -1; side <= 1; side += 2)
            k.b.Box(new Vector3(side * 0.1f, ty - 0.05f, -1.6f), new Vector3(0.03f, 0.8f, 0.03f), Palette.Trim);
        // Rungs at Y 0.44, 0.64, 0.84 and 1.04; at 0.2 wide they end in the middle of the
        // uprights.
        for (int r = 0; r < 4; r++)
            k.b.Box(new Vector3(0, ty - 0.35f + r * 0.2f, -1.6f), new Vector3(0.2f, 0.025f, 0.025f), Palette.Trim);
        k.SideDecal(0.5f, 1.5f, 0.97f, 0.38f, 0.44f, Palette.LineWhite);
        k.Wheels(0.44f, 1.25f, 0.24f, 0.2f);
        k.Wheels(0.44f, -0.75f, 0.24f, 0.22f);
        k.Wheels(0.44f, -1.2f, 0.24f, 0.22f);
        k.Headlights(0.36f, 0.32f, 1.6f, 0.14f, 0.08f);
        k.Grille(0.4f, 1.6f, 0.42f, 0.2f, Palette.Chrome);
        k.Bumper(1.61f, 0.2f, 0.5f, 0.1f, 0.08f, Palette.Chrome);
        k.TailLights(0.32f, 0.27f, -1.6f, 0.12f, 0.07f);
        k.Mirrors(0.5f, 0.85f, 1.45f);
        k.Exhaust(-0.3f, 0.14f, -1.55f);
    }
}
