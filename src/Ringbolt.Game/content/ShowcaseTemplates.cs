using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The showcase cars: one <see cref="Character"/> template per car of the roster, in roster order, shown by the car
/// selection carousel and the prize draw. Each reuses the body mesh of its player-car template (no second copy of
/// the mesh) and is scaled down to the showcase size.
/// </summary>
public static class ShowcaseTemplates
{
    /// <summary>Length of a showcase car (bumper to bumper) at scale 1, in world units: small enough that the
    /// carousel's neighbours stand apart at their gap.</summary>
    public const float ModelLength = 0.5f;

    /// <summary>The model's resting turn, so a car stands three-quarters on to a camera looking along +Z.</summary>
    public const float RestingYawDegrees = 215f;

    public static string Name(int index) => $"Showcase{index:00}";

    /// <summary>Defines the templates on <paramref name="engine"/>; each is made on first use.</summary>
    public static void Define(Engine engine)
    {
        var t = engine.Templates;
        for (int i = 0; i < Models.PlayerCarCount; i++)
        {
            int index = i;
            // The prize draw's and the car panel's copies are handed out again once removed (neither keeps one).
            t.Define(Name(i), () =>
            {
                var showcase = Build(t, index);
                showcase.reuseCopies = true;
                return showcase;
            });
        }
    }

    /// <summary>Every showcase template, in roster order (made now if they were not yet). Fails loudly when one is
    /// missing, so a scene that relies on them cannot come up with a hole in its row.</summary>
    public static List<Character> All(Templates templates)
    {
        var list = new List<Character>(Models.PlayerCarCount);
        for (int i = 0; i < Models.PlayerCarCount; i++)
            list.Add(templates.Get(Name(i)).GetComponent<Character>()
                     ?? throw new InvalidOperationException($"Template \"{Name(i)}\" has no Character."));
        return list;
    }

    private static GameObject Build(Templates t, int index)
    {
        var style = Models.PlayerCarStyles[index];
        var car = t.Get(GameTemplates.PlayerCarTemplate(index));
        var mesh = car.GetComponent<MeshFilter>()?.sharedMesh
                   ?? throw new InvalidOperationException($"Player car {style.id} has no body mesh.");

        var root = new GameObject(Name(index));
        root.transform.localEulerAngles = new Vector3(0, RestingYawDegrees, 0);
        var size = mesh.bounds.size;
        float scale = ModelLength / MathF.Max(size.Z, MathF.Max(size.X, 0.001f));
        var centre = mesh.bounds.center;
        // The footprint's centre sits on the root, so the car turns on the spot and stands on the root's floor.
        var model = root.AddChild("Model", new Vector3(-centre.X * scale, -mesh.bounds.min.Y * scale, -centre.Z * scale));
        model.transform.localScale = new Vector3(scale, scale, scale);
        model.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = GameTemplates.Lit(Color.white);

        var c = root.AddComponent<Character>();
        c.id = style.id;
        c.name = style.displayName;
        c.shaderBlack = Shader.Locked;
        c.characterMesh = renderer;
        return root;
    }
}
