/*
 * Holds the packaging files to the code and the changelog, so that the application id, the release
 * list and the screenshots cannot drift apart. The id is taken by a regular expression from the
 * source text of AppIdentity.cs, and that one value then names the .desktop and .metainfo.xml
 * files that the tests open. Everything is read from the repository root, so the tests look at the
 * files as they are kept there and not at an installed package.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using FontSubset;

namespace Wakaremichi.Tests.Packaging;

/// <summary>One id for the game everywhere a desktop looks for it, and the releases a software centre shows are the changelog's.</summary>
public partial class AppIdentityTests
{
    /// <summary>
    /// Must stay above Id: static initializers run from top to bottom, and Id reads a file under
    /// Root.
    /// </summary>
    private static string Root { get; } = GameText.FindRoot(AppContext.BaseDirectory);

    private static string Read(params string[] path) => File.ReadAllText(Path.Combine([Root, .. path]));

    [GeneratedRegex(@"public const string Id = ""([^""]+)"";")]
    private static partial Regex IdConst();

    /// <summary>
    /// Takes only headings of three numbers, so "## 1.2.3" gives 1.2.3 while a heading made of
    /// words is skipped and needs no release in the metainfo.
    /// </summary>
    [GeneratedRegex(@"(?m)^## (\d+\.\d+\.\d+)\s*$")]
    private static partial Regex ChangelogVersion();

    /// <summary>
    /// A changed declaration in AppIdentity.cs, such as other spacing or a non-const field, matches
    /// nothing and leaves this empty; the pattern check in the first test then fails.
    /// </summary>
    private static string Id { get; } = IdConst().Match(Read("src", "Wakaremichi.Desktop", "Platform", "AppIdentity.cs")).Groups[1].Value;

    [Fact]
    public void The_menu_entry_the_metainfo_and_the_window_class_share_one_id()
    {
        Assert.Matches(@"^[a-z]+\.[a-z0-9]+\.[a-z0-9]+\.[A-Za-z0-9]+$", Id);
        string desktop = Read("packaging", "linux", Id + ".desktop");
        // The line breaks on both sides make this a whole line of the file, so a longer class name
        // that merely starts with the id does not pass.
        Assert.Contains($"\nStartupWMClass={Id}\n", desktop, StringComparison.Ordinal);

        var component = XDocument.Parse(Read("packaging", "linux", Id + ".metainfo.xml")).Root!;
        Assert.Equal(Id, component.Element("id")?.Value);
        var launchable = Assert.Single(component.Elements("launchable"));
        Assert.Equal(("desktop-id", Id + ".desktop"), (launchable.Attribute("type")?.Value, launchable.Value));
        foreach (string element in new[] { "name", "summary" })
        {
            // An element with no xml:lang counts as English. Comparing the sorted list, not a set,
            // also catches a second English or Japanese text.
            var langs = component.Elements(element).Select(e => e.Attribute(XNamespace.Xml + "lang")?.Value ?? "en").Order(StringComparer.Ordinal);
            Assert.Equal(["en", "ja"], langs);
        }
    }

    [Fact]
    public void The_metainfo_has_one_release_for_each_version_of_the_changelog_newest_first()
    {
        var changelog = ChangelogVersion().Matches(Read("CHANGELOG.md")).Select(m => m.Groups[1].Value).ToList();
        var releases = XDocument.Parse(Read("packaging", "linux", Id + ".metainfo.xml")).Root!
            .Element("releases")!.Elements("release").Select(r => r.Attribute("version")?.Value ?? "").ToList();
        Assert.NotEmpty(changelog);
        // The order counts too: the releases must follow the changelog from top to bottom. A
        // release with no version attribute becomes an empty entry and fails here.
        Assert.Equal(changelog, releases);
    }

    [Fact]
    public void The_screenshots_of_the_metainfo_are_pictures_of_docs_screens_at_their_size()
    {
        var images = XDocument.Parse(Read("packaging", "linux", Id + ".metainfo.xml")).Root!.Descendants("image").ToList();
        Assert.NotEmpty(images);
        foreach (var image in images)
        {
            // With no slash in the address LastIndexOf gives -1, so the name is the whole value
            // and the next check fails.
            string name = image.Value[(image.Value.LastIndexOf('/') + 1)..];
            Assert.EndsWith("/docs/screens/" + name, image.Value, StringComparison.Ordinal);
            byte[] png = File.ReadAllBytes(Path.Combine(Root, "docs", "screens", name));
            // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // IHDR chunk, so the big-endian width lies at byte 16 and the height at byte 20.
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
            Assert.Equal((image.Attribute("width")?.Value, image.Attribute("height")?.Value), (width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }
}
