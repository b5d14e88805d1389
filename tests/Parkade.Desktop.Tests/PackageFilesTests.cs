/*
 * Checks the desktop entry and the property list in the checkout's build folder against the names
 * the program and IconExport use. BuildFile finds the files, and ReadDesktopEntry both parses an
 * entry and asserts its form, so the theory with broken texts tests that reader itself. Where
 * desktop-file-validate is installed, it judges the real entry as well. The property list is read
 * twice, once as stored and once with a version filled in.
 */
using System.Diagnostics;
using System.Xml;
using System.Xml.Linq;
using Parkade.Desktop.Ui;

namespace Parkade.Desktop.Tests;

/// <summary>The desktop entry and the bundle's property list that the packages copy from build/.</summary>
public sealed class PackageFilesTests
{
    private static string BuildFile(string name)
    {
        // Climbs from the test output folder to the first folder holding Parkade.sln. The named
        // file itself is not looked for, so a missing one fails later, when it is read.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Parkade.sln"))) return Path.Combine(dir.FullName, "build", name);
        throw new InvalidOperationException($"no checkout above {AppContext.BaseDirectory}");
    }

    /// <summary>The [Desktop Entry] group's keys; fails on anything a desktop-entry reader would refuse.</summary>
    private static Dictionary<string, string> ReadDesktopEntry(string text)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        string? group = null;
        int n = 0;
        // Splitting on '\n' alone leaves a '\r' at the end of its line, where the check below can
        // see it.
        foreach (var line in text.Split('\n'))
        {
            n++;
            Assert.False(line.EndsWith('\r'), $"line {n} ends in CR");
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                Assert.True(line.EndsWith(']'), $"line {n}: {line}");
                // A null group means this is the first header, which must be [Desktop Entry].
                // Later groups may have other names.
                Assert.True(group != null || line == "[Desktop Entry]", $"the first group is {line}, not [Desktop Entry]");
                group = line;
                continue;
            }
            Assert.True(group != null, $"line {n} comes before any group: {line}");
            int eq = line.IndexOf('=');
            // Refuses both a line without '=' (index -1) and one with an empty key (index 0).
            Assert.True(eq > 0, $"line {n} is not KEY=VALUE: {line}");
            var key = line[..eq].TrimEnd();
            // Letters, digits and hyphens, with an optional bracketed suffix, so Name and Name[de]
            // both pass.
            Assert.Matches("^[A-Za-z0-9-]+(\\[[^\\]]+\\])?$", key);
            // The line is cut at its first '=', so a value may contain more of them. Keys of other
            // groups are checked for form but not kept.
            if (group == "[Desktop Entry]") Assert.True(keys.TryAdd(key, line[(eq + 1)..].TrimStart()), $"key {key} twice");
        }
        Assert.True(text.EndsWith('\n'), "the last line has no line end");
        return keys;
    }

    [Fact]
    public void The_desktop_entry_launches_parkade_with_the_exported_icon()
    {
        var path = BuildFile("parkade.desktop");
        var keys = ReadDesktopEntry(File.ReadAllText(path));
        foreach (var (key, value) in new[] { ("Type", "Application"), ("Name", "Parkade"), ("Exec", "parkade"), ("Icon", "parkade"), ("Terminal", "false") })
            Assert.True(keys.TryGetValue(key, out var v) && v == value, $"{key} is \"{v}\", not \"{value}\"");
        Assert.Contains("Game", keys["Categories"].Split(';'));
        // The list must end in a semicolon, so "Game;" splits into "Game" and an empty string,
        // which the check above tolerates.
        Assert.EndsWith(";", keys["Categories"]);
        Assert.False(string.IsNullOrWhiteSpace(keys.GetValueOrDefault("Comment")), "no Comment");
        // The icon theme looks the icon up by the name the export writes.
        Assert.Equal(keys["Icon"] + ".png", Path.GetFileName(IconExport.PngPath("x", 48)));

        if (FindOnPath("desktop-file-validate") is { } validate)
        {
            using var p = Process.Start(new ProcessStartInfo(validate, [path]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Output fails the test even when the exit code is 0, so a mere warning counts.
            Assert.True(p.ExitCode == 0 && said.Trim() == "", $"desktop-file-validate: exit {p.ExitCode}\n{said}");
        }
    }

    [Theory]
    [InlineData("[Desktop Entry]\nName=Parkade", "no line end")]
    [InlineData("Name=Parkade\n", "before any group")]
    [InlineData("[Other]\n[Desktop Entry]\n", "not [Desktop Entry]")]
    [InlineData("[Desktop Entry]\nName=A\nName=B\n", "twice")]
    [InlineData("[Desktop Entry]\nName Parkade\n", "not KEY=VALUE")]
    [InlineData("[Desktop Entry]\r\nName=Parkade\r\n", "CR")]
    public void The_entry_reader_refuses_what_a_desktop_would(string text, string why)
    {
        // The reader fails through different asserts, each with its own exception type, so the
        // shared base type is accepted. Checking the message then makes sure the text was refused
        // for the expected reason.
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ReadDesktopEntry(text));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none or PATH is unset. Empty
    /// entries are dropped because they would combine into a bare name, looked up in the current
    /// folder.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [Fact]
    public void The_bundle_plist_is_a_property_list_with_the_version_left_to_fill_in()
    {
        var text = File.ReadAllText(BuildFile("Info.plist"));
        // The package script puts the version in; what it makes must still be a plist.
        foreach (var version in new[] { "@VERSION@", "1.4.0" })
        {
            // XmlReader refuses a document type declaration by default. Ignore skips it, and the
            // null resolver keeps the test from fetching anything external. In the first round the
            // placeholder replaces itself, so the file is read as stored.
            using var reader = XmlReader.Create(new StringReader(text.Replace("@VERSION@", version)),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            var doc = XDocument.Load(reader);
            Assert.Equal("plist", doc.Root!.Name.LocalName);
            Assert.Equal("1.0", (string?)doc.Root.Attribute("version"));
            var dict = Assert.Single(doc.Root.Elements());
            Assert.Equal("dict", dict.Name.LocalName);

            var values = new Dictionary<string, XElement>(StringComparer.Ordinal);
            var items = dict.Elements().ToList();
            Assert.True(items.Count % 2 == 0, "a key without a value");
            // A plist dict lists keys and values as alternating siblings, so they are taken in
            // pairs.
            for (int i = 0; i < items.Count; i += 2)
            {
                Assert.Equal("key", items[i].Name.LocalName);
                // Two lost values would leave the count even, but a key would then stand where a
                // value belongs.
                Assert.NotEqual("key", items[i + 1].Name.LocalName);
                Assert.True(values.TryAdd(items[i].Value, items[i + 1]), $"key {items[i].Value} twice");
            }

            string String(string key)
            {
                Assert.True(values.TryGetValue(key, out var v), $"no {key}");
                Assert.Equal("string", v.Name.LocalName);
                return v.Value;
            }
            Assert.Equal("Parkade", String("CFBundleName"));
            Assert.Equal("Parkade", String("CFBundleDisplayName"));
            Assert.Equal("org.parkade.game", String("CFBundleIdentifier"));
            // The program's own name, and the .icns the export writes without its extension.
            Assert.Equal(typeof(Program).Assembly.GetName().Name, String("CFBundleExecutable"));
            Assert.Equal(Path.GetFileNameWithoutExtension(IconExport.IcnsName), String("CFBundleIconFile"));
            Assert.Equal("APPL", String("CFBundlePackageType"));
            Assert.Equal(version, String("CFBundleShortVersionString"));
            Assert.Equal(version, String("CFBundleVersion"));
            Assert.Matches(@"^\d+(\.\d+){1,2}$", String("LSMinimumSystemVersion"));
            // A plist boolean is carried by the element's name, not its text, which is why the
            // dictionary keeps elements rather than strings.
            Assert.Equal("true", values["NSHighResolutionCapable"].Name.LocalName);
        }
    }
}
