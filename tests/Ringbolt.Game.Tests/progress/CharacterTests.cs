using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Progress;

/// <summary>The showcase car model: its spin (the same at every frame rate), its locked look, and the shipped
/// showcase templates, one per roster car.</summary>
public sealed class CharacterTests : IDisposable
{
    private readonly TestHost _host = new(frameTime: 1f / 30f);

    public void Dispose() => _host.Dispose();

    private GameObject SmallTemplate(bool isLock = false) => _host.Engine.Templates.Make(() =>
    {
        var root = new GameObject("Showcase");
        var model = root.AddChild("Model");
        model.AddComponent<MeshFilter>().sharedMesh = GameFixture.CarMesh;
        var r = model.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Lit, Color.white);
        var c = root.AddComponent<Character>();
        c.id = "007";
        c.name = "Seven";
        c.isLock = isLock;
        c.characterMesh = r;
        return root;
    });

    /// <summary>Steps <paramref name="seconds"/> at one frame time and sums the yaw turned, frame by frame.</summary>
    private float TurnedDegrees(Character c, float seconds, float frameTime)
    {
        float total = 0;
        int frames = (int)MathF.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            var before = c.transform.forward;
            _host.Step(frameTime);
            var after = c.transform.forward;
            float a = MathF.Atan2(before.X * after.Z - before.Z * after.X, Vector3.Dot(before, after));
            total += MathF.Abs(a) * 180f / MathF.PI;
        }
        return total;
    }

    /// <summary>The spin as a phone at 30 frames per second runs it: lower the speed by 0.05 while above 1 (else
    /// set it to 1), then turn by it.</summary>
    private static float PhoneReference(float speed, int frames)
    {
        float total = 0;
        for (int i = 0; i < frames; i++)
        {
            speed = speed > 1f ? speed - 0.05f : 1f;
            total += speed;
        }
        return total;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 20f)]
    public void Spin_turns_as_far_at_any_frame_rate_as_a_phone_at_30_fps(float frameTime)
    {
        var c = EngineObject.Instantiate(SmallTemplate()).GetComponent<Character>()!;
        _host.Step(frameTime);

        // Resting spin: 1 degree per phone frame, 30 degrees a second.
        Assert.Equal(60f, TurnedDegrees(c, 2f, frameTime), 0.1f);

        // Fast spin slowing down: the first four seconds, then the rest of the slowdown and the resting spin again.
        // The phone lowers the speed before each turn, so it runs a hair (0.025 degrees a frame) behind the smooth spin.
        c.SpeedUp();
        Assert.Equal(PhoneReference(10f, 120), TurnedDegrees(c, 4f, frameTime), 4f);
        Assert.True(c.RotateSpeed > 1f);
        float restOfSlowdown = PhoneReference(10f, 240) - PhoneReference(10f, 120);
        Assert.Equal(restOfSlowdown, TurnedDegrees(c, 4f, frameTime), 4f);
        Assert.Equal(1f, c.RotateSpeed);
    }

    [Fact]
    public void Spin_stands_still_while_the_game_clock_is_stopped()
    {
        var c = EngineObject.Instantiate(SmallTemplate()).GetComponent<Character>()!;
        c.SpeedUp();
        _host.Engine.Time.timeScale = 0;
        Assert.Equal(0f, TurnedDegrees(c, 1f, 1f / 30f));
        Assert.Equal(Character.FastSpin, c.RotateSpeed);
    }

    [Fact]
    public void Locked_look_changes_only_this_copy_and_goes_back_to_its_own_shader()
    {
        var template = SmallTemplate(isLock: true);
        var locked = EngineObject.Instantiate(template).GetComponent<Character>()!;
        var other = EngineObject.Instantiate(template).GetComponent<Character>()!;
        other.isLock = false;
        other.UpdateCharacter();

        // A copy made locked shows the locked look from creation.
        Assert.Same(Shader.Locked, locked.characterMesh!.sharedMaterial!.shader);
        Assert.Same(Shader.Lit, other.characterMesh!.sharedMaterial!.shader);
        Assert.Same(Shader.Lit, template.GetComponent<Character>()!.characterMesh!.sharedMaterial!.shader);
        Assert.Equal(("007", "Seven"), (locked.id, locked.name));

        locked.isLock = false;
        locked.UpdateCharacter();
        Assert.Same(Shader.Lit, locked.characterMesh.sharedMaterial!.shader);
        other.isLock = true;
        other.UpdateCharacter();
        Assert.Same(Shader.Locked, other.characterMesh.sharedMaterial!.shader);
    }

    [Fact]
    public void Shipped_showcase_has_one_car_per_roster_car_sharing_its_body_mesh()
    {
        GameContent.Register(_host.Engine);
        var t = _host.Engine.Templates;
        var showcase = ShowcaseTemplates.All(t);
        Assert.Equal(Models.PlayerCarCount, showcase.Count);
        for (int i = 0; i < showcase.Count; i++)
        {
            var c = showcase[i];
            var style = Models.PlayerCarStyles[i];
            Assert.Equal(style.id, c.id);
            Assert.Equal(style.displayName, c.name);
            Assert.False(c.isLock);
            Assert.Same(Shader.Locked, c.shaderBlack);
            Assert.NotNull(c.characterMesh);
            var mesh = c.characterMesh!.GetComponent<MeshFilter>()!.sharedMesh;
            Assert.Same(t.Get(GameTemplates.PlayerCarTemplate(i)).GetComponent<MeshFilter>()!.sharedMesh, mesh);

            // Showcase size: the car's length is the showcase length and it stands on its root.
            var model = c.characterMesh.transform;
            var s = model.localScale.X;
            Assert.Equal(ShowcaseTemplates.ModelLength, MathF.Max(mesh!.bounds.size.X, mesh.bounds.size.Z) * s, 1e-4f);
            Assert.Equal(0f, model.localPosition.Y + mesh.bounds.min.Y * s, 1e-4f);
        }

        // A made copy shows the locked look and keeps its references inside the copy.
        var copy = EngineObject.Instantiate(t.Get(ShowcaseTemplates.Name(3))).GetComponent<Character>()!;
        Assert.Same(copy.transform, copy.characterMesh!.transform.parent);
        copy.isLock = true;
        copy.UpdateCharacter();
        Assert.Same(Shader.Locked, copy.characterMesh.sharedMaterial!.shader);
        Assert.Same(Shader.Lit, showcase[3].characterMesh!.sharedMaterial!.shader);
    }

    [Fact]
    public void A_missing_showcase_template_fails_loudly()
    {
        GameContent.Register(_host.Engine);
        _host.Engine.Templates.Define(ShowcaseTemplates.Name(2), () => new GameObject("NotACar"));
        var e = Assert.Throws<InvalidOperationException>(() => ShowcaseTemplates.All(_host.Engine.Templates));
        Assert.Contains(ShowcaseTemplates.Name(2), e.Message);
    }
}
