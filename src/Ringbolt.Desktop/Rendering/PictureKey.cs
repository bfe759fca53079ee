/*
 * Folds the engine's visible state into one PictureDigest and returns its value as a long.
 * Renderer.DrawFrame asks for it only while SkipUnchanged is set, keeps the last key itself, and
 * leaves the frame undrawn when the new key equals it. Cameras, renderers, lights, particle
 * systems and widgets are walked in list order. Objects are told apart by runtime hash codes, so
 * keys can be compared only within one run of the program.
 */
using System.Numerics;
using Ringbolt.Platform;
using PColor = Ringbolt.Platform.Color;

namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// A digest of everything a frame's picture is made from: the window's size, the cameras, every mesh drawn (its
/// mesh and version, place, material and look), the lights, fog and ambient, the live particles and every shown
/// widget (place, colour, text, sprite, texture) with the pointer's hover and press. Two frames with the same key
/// draw the same picture, so an idle window need not draw the second one. Allocates nothing.
/// </summary>
public static class PictureKey
{
    public static long Of(Engine engine, int width, int height)
    {
        var h = new PictureDigest();
        h.Add(width);
        h.Add(height);
        var g = engine.Graphics;
        h.Add(g.ambientSky);
        h.Add(g.ambientGround);
        h.Add(g.fogColor);
        h.Add(g.fogStart);
        h.Add(g.fogEnd);

        var cameras = g.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // Added before the skip, so a disabled camera still leaves its mark: with the first
            // camera on and the second off, the digest takes true, the first one's values, then
            // false. Lights below do the same.
            h.Add(c.isActiveAndEnabled);
            if (!c.isActiveAndEnabled) continue;
            h.Add(c.transform.localToWorldMatrix);
            h.Add(c.fieldOfView);
            h.Add(c.nearClipPlane);
            h.Add(c.farClipPlane);
            h.Add(c.depth);
            h.Add(c.backgroundColor);
            h.Add(c.targetTexture is null);
        }

        var renderers = g.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.IsDestroyed) continue;
            var mesh = r.filter?.sharedMesh;
            if (mesh is null) continue;
            // Skipped renderers add nothing, so the list index shows which ones took part: with
            // the third of five disabled, the indices added are 0, 1, 3 and 4.
            h.Add(i);
            // Identity says which mesh it is and the version stands for its contents, so no
            // vertices are read here. An edit that leaves the version as it was does not show in
            // the key.
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh));
            h.Add(mesh.version);
            h.Add(r.transform.localToWorldMatrix);
            h.Add(r.gameObject.isStatic);
            var m = r.sharedMaterial;
            if (m is not null)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
                h.Add(m.version);
                h.Add(m.color);
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.shader));
            }
        }

        var lights = g.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            h.Add(l.isActiveAndEnabled);
            if (!l.isActiveAndEnabled) continue;
            h.Add((int)l.type);
            h.Add(l.color);
            h.Add(l.intensity);
            h.Add(l.range);
            h.Add(l.spotAngle);
            h.Add(l.transform.localToWorldMatrix);
        }

        var systems = g.particleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.enabled || ps.IsDestroyed) continue;
            var live = ps.Particles;
            // Takes particles in stored order and without a camera test, unlike
            // ParticlePass.Collect. One moving behind the camera therefore changes the key too,
            // which costs only a redraw.
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                h.Add(p.position);
                h.Add(p.size);
                h.Add(p.color);
            }
        }

        var ui = engine.Ui;
        h.Add(ui.scale);
        // RuntimeHelpers.GetHashCode gives 0 for null, so having no pressed button or hovered
        // object needs no separate case.
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.pressedButton));
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.hoveredObject));
        var widgets = ui.widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w is not (UISprite or UILabel or UITexture) || !w.isActiveAndEnabled) continue;
            h.Add(i);
            h.Add(w.depth);
            h.Add(w.color);
            h.Add(w.finalAlpha);
            var (min, max) = w.UiRect;
            // The rectangle's four edges go in as three and one: corners (10, 20) and (110, 60)
            // add (10, 20, 110), then 60.
            h.Add(new Vector3(min.X, min.Y, max.X));
            h.Add(max.Y);
            h.Add(w.transform.rotation);
            h.Add(w.transform.position);
            switch (w)
            {
                case UISprite sprite:
                    // String hash codes differ between processes, which does no harm while the key
                    // stays in memory.
                    h.Add(sprite.spriteName.GetHashCode());
                    h.Add((int)sprite.type);
                    h.Add(sprite.border);
                    break;
                case UILabel label:
                    h.Add(label.version);
                    h.Add(label.text.GetHashCode());
                    h.Add(label.fontSize);
                    h.Add(label.outlineColor);
                    h.Add(label.outlineWidth);
                    h.Add((int)label.alignment);
                    break;
                case UITexture texture:
                    // A render target's picture is drawn elsewhere and may change at any time: never the same.
                    if (texture.renderTexture is not null) h.Add(engine.Time.frameCount);
                    if (texture.mainTexture is { } tex)
                    {
                        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(tex));
                        h.Add(tex.version);
                    }
                    break;
            }
        }
        return h.Value;
    }
}
