using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The showroom scene "CharacterSelection", loaded on top of the run scene: its own camera and light over
/// a turntable.</summary>
public static class SelectionScene
{
    public static void Build()
    {
        var cam = new GameObject("ShowroomCamera");
        cam.transform.position = new Vector3(0, 60.8f, -3.2f);
        cam.transform.eulerAngles = new Vector3(20, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 40f;
        c.depth = 1;
        c.backgroundColor = Color.Hex("#243064");
        var light = new GameObject("ShowroomLight");
        light.transform.eulerAngles = new Vector3(40, 20, 0);
        light.AddComponent<Light>().type = LightType.Directional;
        var table = new GameObject("Turntable");
        table.transform.position = new Vector3(0, 59.6f, 0);
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.12f, 0), 1.6f, 40, Color.Hex("#3a4a8a"));
        table.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("turntable");
        table.AddComponent<MeshRenderer>().sharedMaterial = GameTemplates.Lit(Color.white);
    }
}
