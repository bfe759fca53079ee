using System.Numerics;
using System.Text;

namespace Ringbolt.Platform;

/// <summary>
/// Short messages over everything else: the newest at the bottom of the stack, older ones pushed up, at most
/// <see cref="MaxVisible"/> at a time (the oldest goes first). Each fades in, stays for its seconds of real time (the
/// game clock may be stopped) and fades out. They take no input and outlive scene loads.
/// <para>The stack stands near the bottom of the window unless a button shown there would be hidden under it; then
/// it moves to the first of a few other bands (top, lower middle, upper middle) that covers no button, or else the one
/// that covers the least. The choice is looked at again a few times a second, as screens change under it.</para>
/// </summary>
public sealed class ToastLayer
{
    public const int Depth = 20000;
    public const int MaxVisible = 4;
    public const float FadeInSeconds = 0.15f;
    public const float FadeOutSeconds = 0.4f;
    private const float FontSize = 30f;
    private const float Gap = 14f;
    private const int WrapColumns = 38;
    private const float IconSize = 56f;
    /// <summary>Real seconds between two looks at where the buttons under the toasts are.</summary>
    private const float RecheckSeconds = 0.25f;

    private readonly Engine _engine;
    private readonly List<Toast> _toasts = new(MaxVisible + 1);
    private GameObject? _root;

    internal ToastLayer(Engine engine) { _engine = engine; }

    private sealed class Toast
    {
        public GameObject go = null!;
        public UIWidget group = null!;
        public UISprite background = null!;
        public UILabel label = null!;
        public UISprite? icon;
        public float age;
        public float seconds;
        public float y;
        public bool placed;
    }

    /// <summary>Texts of the toasts showing now, oldest first (for tests and the log).</summary>
    public int Count => _toasts.Count;
    public string TextAt(int index) => _toasts[index].label.text;
    public float AlphaAt(int index) => _toasts[index].group.alpha;

    /// <summary>The sprite of the icon of the toast at <paramref name="index"/>, or null when it has none.</summary>
    public string? IconAt(int index) => _toasts[index].icon?.spriteName;

    /// <summary>Where the bottom of the stack stands now (UI units from the window's centre).</summary>
    public float StackBottom => _bandBottom;

    private float _bandBottom = float.NaN;
    private float _recheck;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time (long lines are wrapped),
    /// with the sprite <paramref name="icon"/> before it when one is given.</summary>
    public void Show(string text, float seconds = 3f, string? icon = null)
    {
        if (_engine.Log.KeepsDebug) _engine.Log.Debug("Toast: " + text.Replace('\n', ' '));
        if (!_root.IsAlive())
        {
            _root = new GameObject("Toasts");
            EngineObject.DontDestroyOnLoad(_root);
        }
        if (_toasts.Count >= MaxVisible) Remove(0);

        string wrapped = Wrap(text, WrapColumns);
        int lines = 1, longest = 0, run = 0;
        foreach (char c in wrapped)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = System.Math.Max(longest, ++run);
        }
        float textWidth = FontSize * 0.56f * System.Math.Max(4, longest);
        float textHeight = FontSize * 1.25f * lines;
        float iconRoom = icon is null ? 0f : IconSize + 16f;

        var go = new GameObject("Toast");
        go.transform.SetParent(_root!.transform, false);
        var group = go.AddComponent<UIWidget>();
        group.width = 0; group.height = 0; group.alpha = 0f;

        // Two layers of the panel art: the text stays readable over whatever lies under the toast.
        UISprite bg = null!;
        for (int layer = 0; layer < 2; layer++)
        {
            var bgGo = new GameObject("Background");
            bgGo.transform.SetParent(go.transform, false);
            bg = bgGo.AddComponent<UISprite>();
            bg.spriteName = ModalStyle.ToastSprite;
            bg.type = SpriteType.Sliced;
            bg.border = 18f;
            bg.width = textWidth + 56f + iconRoom;
            bg.height = MathF.Max(textHeight, icon is null ? 0f : IconSize) + 30f;
            bg.depth = Depth;
        }

        var labelGo = new GameObject("Text");
        labelGo.transform.SetParent(go.transform, false);
        var label = labelGo.AddComponent<UILabel>();
        label.text = wrapped;
        label.fontSize = FontSize;
        label.color = ModalStyle.Cream;
        label.outlineColor = ModalStyle.Ink;
        label.width = textWidth;
        label.height = textHeight;
        label.depth = Depth + 1;
        labelGo.transform.localPosition = new Vector3(iconRoom * 0.5f, 0, 0);

        UISprite? iconSprite = null;
        if (icon is not null)
        {
            var iconGo = new GameObject("Icon");
            iconGo.transform.SetParent(go.transform, false);
            iconSprite = iconGo.AddComponent<UISprite>();
            iconSprite.spriteName = icon;
            iconSprite.width = IconSize;
            iconSprite.height = IconSize;
            iconSprite.depth = Depth + 1;
            iconGo.transform.localPosition = new Vector3(-(textWidth + iconRoom) * 0.5f + IconSize * 0.5f, 0, 0);
        }

        _toasts.Add(new Toast { go = go, group = group, background = bg, label = label, icon = iconSprite, seconds = MathF.Max(0.5f, seconds) });
        _recheck = 0f;
        Layout(0f);
    }

    /// <summary>Removes every toast at once.</summary>
    public void Clear()
    {
        while (_toasts.Count > 0) Remove(0);
    }

    internal void Tick(float realDelta)
    {
        if (_toasts.Count == 0) return;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            var t = _toasts[i];
            t.age += realDelta;
            if (t.age >= t.seconds) { Remove(i); continue; }
            float a = 1f;
            if (t.age < FadeInSeconds) a = t.age / FadeInSeconds;
            float left = t.seconds - t.age;
            if (left < FadeOutSeconds) a = MathF.Min(a, left / FadeOutSeconds);
            t.group.alpha = a;
        }
        Layout(realDelta);
    }

    private void Layout(float realDelta)
    {
        _recheck -= realDelta;
        if (_recheck <= 0f || float.IsNaN(_bandBottom))
        {
            _recheck = RecheckSeconds;
            _bandBottom = ChooseBand();
        }
        float y = _bandBottom;
        float k = realDelta <= 0 ? 1f : 1f - MathF.Exp(-realDelta * 14f);
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            var t = _toasts[i];
            float h = t.background.height;
            float target = y + h * 0.5f;
            t.y = t.placed ? t.y + (target - t.y) * k : target;
            t.placed = true;
            var p = new Vector3(0, t.y, 0);
            if (t.go.transform.localPosition != p) t.go.transform.localPosition = p;
            y += h + Gap;
        }
    }

    /// <summary>The bottom of the first band for the stack that hides no shown button (bottom, top, lower
    /// middle, upper middle), else of the band that hides the least button area.</summary>
    private float ChooseBand()
    {
        var (_, hh) = _engine.Ui.VisibleHalfSize;
        float height = 0f, halfWidth = 0f;
        for (int i = 0; i < _toasts.Count; i++)
        {
            height += _toasts[i].background.height + (i > 0 ? Gap : 0f);
            halfWidth = MathF.Max(halfWidth, _toasts[i].background.width * 0.5f);
        }
        float best = -hh + 190f, bestCover = float.MaxValue;
        for (int c = 0; c < 4; c++)
        {
            float bottom = c switch
            {
                0 => -hh + 190f,
                1 => hh - 150f - height,
                2 => -hh * 0.3f - height * 0.5f,
                _ => hh * 0.25f - height * 0.5f,
            };
            float cover = ButtonAreaUnder(-halfWidth, bottom, halfWidth, bottom + height);
            if (cover <= 0f) return bottom;
            if (cover < bestCover) { bestCover = cover; best = bottom; }
        }
        return best;
    }

    /// <summary>The area of shown buttons inside the rectangle (UI units).</summary>
    private float ButtonAreaUnder(float x0, float y0, float x1, float y1)
    {
        float area = 0f;
        var widgets = _engine.Ui.widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.finalAlpha < 0.05f || w.GetComponent<UIButton>() is not { isEnabled: true }) continue;
            var (min, max) = w.UiRect;
            float ox = MathF.Min(max.X, x1) - MathF.Max(min.X, x0);
            float oy = MathF.Min(max.Y, y1) - MathF.Max(min.Y, y0);
            if (ox > 0f && oy > 0f) area += ox * oy;
        }
        return area;
    }

    private void Remove(int index)
    {
        var t = _toasts[index];
        _toasts.RemoveAt(index);
        if (t.go.IsAlive()) EngineObject.DestroyImmediate(t.go);
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="columns"/> characters at
    /// spaces (a longer word is cut); existing line breaks are kept.</summary>
    public static string Wrap(string text, int columns)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            int lineStart = sb.Length;
            foreach (var word0 in paragraph.Split(' '))
            {
                var word = word0;
                while (word.Length > columns)
                {
                    if (sb.Length > lineStart) { sb.Append('\n'); lineStart = sb.Length; }
                    sb.Append(word, 0, columns).Append('\n');
                    lineStart = sb.Length;
                    word = word[columns..];
                }
                int lineLength = sb.Length - lineStart;
                if (lineLength > 0 && lineLength + 1 + word.Length > columns) { sb.Append('\n'); lineStart = sb.Length; }
                else if (lineLength > 0) sb.Append(' ');
                sb.Append(word);
            }
        }
        return sb.ToString();
    }
}

/// <summary>Static door to the toasts of the running engine.</summary>
public static class Toasts
{
    public static void Show(string text, float seconds = 3f) => Engine.Current.Ui.Toasts.Show(text, seconds);

    /// <summary>A toast with the sprite <paramref name="icon"/> before its text.</summary>
    public static void Show(string text, float seconds, string icon) => Engine.Current.Ui.Toasts.Show(text, seconds, icon);
}
