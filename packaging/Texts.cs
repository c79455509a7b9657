/*
 * Holds the texts that Packages.Build writes into the packages: the Mac bundle's property list,
 * the Linux menu entry with its install script, and the player's readme. File names in them must
 * agree with what Build lays out, as nothing checks this. The install script rewrites the desktop
 * entry, so those two must change together.
 */
namespace Derby.Packaging;

/// <summary>The small text files each system's package carries.</summary>
static class Texts
{
    /// <summary>
    /// CFBundleExecutable must be the program's name in Contents/MacOS and CFBundleIconFile the
    /// icon's in Contents/Resources, both placed by Build. The blank line before the closing quotes
    /// gives the text its final newline.
    /// </summary>
    public static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>Derby</string>
          <key>CFBundleDisplayName</key><string>Derby</string>
          <key>CFBundleIdentifier</key><string>games.derby.Derby</string>
          <key>CFBundleExecutable</key><string>Derby</string>
          <key>CFBundleIconFile</key><string>derby.icns</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Exec and Icon hold bare names only until the install script's sed replaces those whole lines
    /// with absolute paths; it finds them by "Exec=" and "Icon=" at the start of a line. Version is
    /// that of the desktop entry format; the game's own stands in Comment.
    /// </summary>
    public static string DesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name=Derby
        Comment=Car-demolition derby (version {version})
        Exec=Derby
        Icon=derby
        Terminal=false
        Categories=Game;ActionGame;
        StartupWMClass=Derby

        """;

    // the menu entry needs absolute paths, known only once the player has unpacked the game somewhere
    public const string InstallDesktopEntry = """
        #!/bin/sh
        # Adds Derby to the desktop's application menu for this user (run it again after moving the folder).
        set -e
        here="$(cd "$(dirname "$0")" && pwd)"
        apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
        icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
        mkdir -p "$apps" "$icons"
        cp "$here/derby.png" "$icons/derby.png"
        sed -e "s|^Exec=.*|Exec=\"$here/Derby\"|" -e "s|^Icon=.*|Icon=$icons/derby.png|" "$here/derby.desktop" > "$apps/derby.desktop"
        echo "Derby is in the application menu ($apps/derby.desktop)"

        """;

    public static string PlayerReadme(string version, string rid)
    {
        // The last case serves both Mac systems, whose players start the same bundle.
        string start = rid switch
        {
            "win-x64" => "Start Derby.exe. Windows may ask once whether to run a program from an unknown publisher: More info, then Run anyway.",
            "linux-x64" => "Start ./Derby (it needs OpenGL 3.3 and an X11 or XWayland display). ./install-desktop-entry.sh adds it to the application menu.",
            _ => "Move Derby.app to Applications and open it. The first time, macOS may refuse a game from an unidentified developer: " +
                 "right-click Derby.app, Open, then Open again (or: xattr -dr com.apple.quarantine Derby.app).",
        };
        // The indentation up to the closing quotes is stripped, so the readme's lines start at the
        // margin. The start text is put in as one long line.
        return $"""
            Derby {version} ({rid})
            A car-demolition derby.

            {start}

            Progress, settings (settings.cfg) and the log (derby.log) are kept in the user's data folder:
            Linux ~/.local/share/derby, Windows %APPDATA%\Derby, macOS ~/Library/Application Support/Derby.
            Derby --help lists the command-line options; Derby --version prints the version.

            THIRD-PARTY-NOTICES.txt lists the software Derby is built on and its licences.

            """;
    }
}
