using System.Text;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>
/// What puts the game in the desktop's menus: the desktop entry, the icons at the usual hicolor sizes (painted
/// from the game's own icon art each time they are written, never kept as hand-made files) and the AppStream
/// metainfo. <see cref="Write"/> lays them out as an XDG data folder's "share" tree: the user's own
/// (<c>--install-desktop</c>) or a build's (<c>--install-desktop=DIR</c>, run by the publish step).
/// </summary>
public static class DesktopEntry
{
    /// <summary>The application's id: the desktop entry's and metainfo's file names, the icon's name.</summary>
    public const string Id = "com.ringbolt.game";

    /// <summary>The window's class (WM_CLASS) as the window library sets it: the window's title.</summary>
    public const string WindowClass = "Ringbolt";

    /// <summary>The sizes the icon is written at (hicolor/NxN/apps).</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Where the screenshots in the metainfo are published, beside the store page.</summary>
    public const string ScreenshotBase = "https://ringbolt.example.com/screenshots/";

    /// <summary>The screenshots the publish step takes with the game, by file name, with their captions.</summary>
    public static readonly (string File, string Caption)[] Screenshots =
    [
        ("day.png", "The loop by day, before a run"),
        ("night.png", "The loop at night, with the street lamps lit"),
    ];

    /// <summary>
    /// Installs into the user's data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>), or into
    /// <paramref name="shareFolder"/> when given, with <paramref name="exec"/> (else this program) as the command.
    /// Says what it did or why it could not through <paramref name="say"/>; true when everything was written.
    /// </summary>
    public static bool Install(string? shareFolder, Action<string> say, string? exec = null)
    {
        string share = shareFolder is null ? UserShareFolder() : Path.GetFullPath(shareFolder);
        exec ??= shareFolder is null ? ThisProgram() : "ringbolt";
        try
        {
            var written = Write(share, exec);
            say($"ringbolt: installed {written.Count} files under {share} (desktop entry {Id}.desktop, icons, metainfo)");
            if (shareFolder is null) RefreshCaches(share);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say("ringbolt: could not install the desktop files under " + share + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the entry, icons and metainfo under <paramref name="share"/>; returns the files written.</summary>
    public static List<string> Write(string share, string exec)
    {
        var written = new List<string>();
        void Put(string relative, byte[] data)
        {
            string path = Path.Combine(share, relative);
            AtomicFile.Write(path, data);
            written.Add(path);
        }
        Put(Path.Combine("applications", Id + ".desktop"), Encoding.UTF8.GetBytes(EntryText(exec)));
        foreach (int size in IconSizes)
            Put(Path.Combine("icons", "hicolor", $"{size}x{size}", "apps", Id + ".png"),
                Png.Encode(size, size, Rendering.IconArt.Rgba(size), TextureFormat.RGBA32));
        Put(Path.Combine("metainfo", Id + ".metainfo.xml"), Encoding.UTF8.GetBytes(MetainfoText()));
        return written;
    }

    /// <summary>The desktop entry, its Exec line running <paramref name="exec"/> (quoted where it must be).</summary>
    public static string EntryText(string exec) =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Ringbolt
        GenericName=Arcade Driving Game
        Comment=Circle the loop at the speed you dare, clear of the traffic
        Exec={QuoteExec(exec)}
        Icon={Id}
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=racing;driving;arcade;car;one-touch;
        StartupWMClass={WindowClass}

        """;

    /// <summary>The AppStream metainfo for this version.</summary>
    public static string MetainfoText()
    {
        var shots = new StringBuilder();
        for (int i = 0; i < Screenshots.Length; i++)
        {
            var (file, caption) = Screenshots[i];
            shots.Append(i == 0 ? "    <screenshot type=\"default\">\n" : "    <screenshot>\n")
                .Append("      <caption>").Append(caption).Append("</caption>\n")
                .Append("      <image type=\"source\" width=\"540\" height=\"960\">").Append(ScreenshotBase).Append(file).Append("</image>\n")
                .Append("    </screenshot>\n");
        }
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <component type="desktop-application">
              <id>{Id}</id>
              <metadata_license>CC0-1.0</metadata_license>
              <project_license>MIT</project_license>
              <name>Ringbolt</name>
              <summary>One-touch arcade driving round a loop</summary>
              <developer id="com.ringbolt">
                <name>The Ringbolt developers</name>
              </developer>
              <description>
                <p>Your car circles a loop round a fixed point and the only control is its speed: hold the right half of the window to drive fast, the left half to brake, let go to cruise.</p>
                <p>Opponents circle the inner track, one more joining every few points, and cars and animals cross the middle of the loop. Drive through the gates for points, pick up coins and win new cars in the prize draw.</p>
              </description>
              <launchable type="desktop-id">{Id}.desktop</launchable>
              <url type="homepage">https://ringbolt.example.com/</url>
              <url type="bugtracker">https://ringbolt.example.com/support</url>
              <categories>
                <category>Game</category>
                <category>ArcadeGame</category>
              </categories>
              <supports>
                <control>pointing</control>
                <control>keyboard</control>
                <control>touch</control>
                <control>gamepad</control>
              </supports>
              <provides>
                <binary>ringbolt</binary>
              </provides>
              <screenshots>
            {shots.ToString().TrimEnd('\n')}
              </screenshots>
              <content_rating type="oars-1.1">
                <content_attribute id="violence-cartoon">mild</content_attribute>
              </content_rating>
              <releases>
                <release version="{AppVersion.Version}" date="2026-12-26"/>
              </releases>
            </component>

            """;
    }

    /// <summary>
    /// An Exec value for a command path: left bare when it needs nothing, else in double quotes with <c>"</c>,
    /// <c>`</c>, <c>$</c> and <c>\</c> escaped, and "%" doubled as the desktop entry format asks.
    /// </summary>
    public static string QuoteExec(string command)
    {
        var b = new StringBuilder(command.Length + 8);
        bool quote = false;
        foreach (char c in command)
        {
            if (c is ' ' or '\t' or '\n' or '"' or '\'' or '\\' or '>' or '<' or '~' or '|' or '&' or ';' or '$' or '*' or '?' or '#' or '(' or ')' or '`')
                quote = true;
            if (c == '%') b.Append("%%");
            else if (c is '"' or '`' or '$' or '\\') b.Append('\\').Append(c);
            else b.Append(c);
        }
        string inner = b.ToString();
        // In the file's own escapes a backslash is written twice.
        return quote ? "\"" + inner.Replace("\\", "\\\\") + "\"" : inner;
    }

    /// <summary>The command that starts this program: the launcher script when it started us, else the program itself.</summary>
    static string ThisProgram()
    {
        if (Environment.GetEnvironmentVariable("RINGBOLT_LAUNCHER") is { Length: > 0 } launcher && Path.IsPathFullyQualified(launcher))
            return launcher;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) != "dotnet") return self;
        return (self ?? "dotnet") + " " + Path.Combine(AppContext.BaseDirectory, "Ringbolt.dll");
    }

    static string UserShareFolder()
    {
        string known = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsLinux() && Path.IsPathFullyQualified(known)) return known;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>Tells the desktop about the new files where its tools are installed (nothing is lost without them).</summary>
    static void RefreshCaches(string share)
    {
        Run("update-desktop-database", Path.Combine(share, "applications"));
        Run("gtk-update-icon-cache", "-q", "-t", Path.Combine(share, "icons", "hicolor"));
    }

    static void Run(string program, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start);
            p?.WaitForExit(10_000);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { /* not installed */ }
    }
}
