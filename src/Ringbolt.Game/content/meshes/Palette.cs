/*
 * Turns 24-bit hex colours into Color values that mesh code can share. Each field is filled once,
 * by Rgb, when the static class is initialised, and is readonly afterwards, so an edit here
 * reaches each model that reads the field. No field is computed from another, so their order does
 * not matter.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Shared colours of the models, so the whole game reads as one painted set.</summary>
internal static class Palette
{
    /// <summary>
    /// Takes 0xRRGGBB, shifts each byte down, masks it and divides by 255 to get a channel from 0
    /// to 1: 0x34495F gives 52, 73 and 95, so about 0.20, 0.29 and 0.37. The masks drop bits above
    /// the lowest 24, so an alpha byte put there has no effect.
    /// </summary>
    public static Color Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    // Car parts.
    public static readonly Color Glass = Rgb(0x34495F);
    public static readonly Color Tyre = Rgb(0x232428);
    public static readonly Color Hub = Rgb(0xD4D8DE);
    public static readonly Color Chassis = Rgb(0x3A3B40);
    public static readonly Color Trim = Rgb(0x2E2F34);
    public static readonly Color Chrome = Rgb(0xC9CFD6);
    public static readonly Color Grille = Rgb(0x26272B);
    /// <summary>
    /// Rgb passes no alpha, so a name such as Headlight does not by itself choose the litness that
    /// the models keep in vertex alpha.
    /// </summary>
    public static readonly Color Headlight = Rgb(0xFFF6C8);
    public static readonly Color TailLens = Rgb(0x6E1014);
    public static readonly Color Brake = Rgb(0xFF2A1E);
    public static readonly Color Plate = Rgb(0xF2EFE4);
    public static readonly Color SirenRed = Rgb(0xFF3030);
    public static readonly Color SirenBlue = Rgb(0x3070FF);

    // Road.
    public static readonly Color Asphalt = Rgb(0x4A4D55);
    public static readonly Color AsphaltInner = Rgb(0x555862);
    public static readonly Color LineWhite = Rgb(0xF4F4F0);
    public static readonly Color LineYellow = Rgb(0xFFD23C);
    public static readonly Color KerbRed = Rgb(0xE8363A);
    public static readonly Color KerbBlue = Rgb(0x2F7BEA);
    public static readonly Color KerbYellow = Rgb(0xFFC83A);

    // Gold and gifts.
    public static readonly Color Gold = Rgb(0xF7B928);
    public static readonly Color GoldDark = Rgb(0xD08A12);
    public static readonly Color GoldLight = Rgb(0xFFE070);

    // Nature.
    public static readonly Color Leaf = Rgb(0x5CC23C);
    public static readonly Color LeafDark = Rgb(0x3A9A3A);
    public static readonly Color LeafLight = Rgb(0x8EDB4A);
    public static readonly Color Trunk = Rgb(0x8A5A34);
    public static readonly Color Wood = Rgb(0xB07A46);
    public static readonly Color WoodLight = Rgb(0xD9A66A);
    public static readonly Color Stone = Rgb(0x9A9AA4);
    public static readonly Color Snow = Rgb(0xF4F8FF);
    public static readonly Color Ice = Rgb(0xCFE6FA);
    public static readonly Color Sand = Rgb(0xE8B070);
    public static readonly Color SandDark = Rgb(0xC98C50);
    public static readonly Color Cactus = Rgb(0x4FA84A);
    public static readonly Color Pine = Rgb(0x2E8A5A);

    // Buildings.
    public static readonly Color WindowGlow = Rgb(0xFFD57A);
    public static readonly Color Roof = Rgb(0xD8503C);
    public static readonly Color Door = Rgb(0x7A4A2C);
    public static readonly Color LampGlow = Rgb(0xFFF0B0);
}
