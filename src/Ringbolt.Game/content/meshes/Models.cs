namespace Ringbolt.Game.Content;

/// <summary>
/// Every 3D model of the game, made in code at load time. Each call builds fresh meshes (callers own them
/// and may cache them). Models face +Z with Y up; cars and animals stand with their footprint centre on the
/// origin. Vertex colour alpha is litness: 1 lit normally, 0 glowing.
/// </summary>
public static partial class Models
{
}
