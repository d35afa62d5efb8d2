/*
 * Checks that the font tried first comes from a package named in the install script, that it
 * becomes the default font, and that single faces of its file can be loaded. The package test
 * reads the script from the repository and asks dpkg which files those packages own, so it needs a
 * Debian system with them installed. The other tests open the first candidate directly. The
 * default font is static state, which is cleared around the tests.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Ostrik.Testing;

namespace Ostrik.Tests;

/// <summary>
/// The default font is the same on every machine that ran the install script, whatever other fonts it has, and
/// the log names it.
/// </summary>
public sealed class FontTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose()
    {
        // Clearing the static font makes the next read choose again, so a font picked here does
        // not carry over into another test.
        Font.defaultFont = null!;
        _player.Dispose();
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first folder that holds the solution
    /// file, so the tests do not depend on the working directory.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TownHost.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("The repository root (TownHost.slnx) is not above the test folder.");
    }

    /// <summary>The files a Debian package installed, from dpkg's own list.</summary>
    private static string[] PackageFiles(string package)
    {
        var psi = new ProcessStartInfo("dpkg-query") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-L");
        psi.ArgumentList.Add(package);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting; a child that fills the pipe would
        // otherwise block and never exit.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "dpkg-query did not finish");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_first_font_tried_is_one_that_the_install_script_installs()
    {
        var script = File.ReadAllText(RepositoryFile("scripts/install-deps.sh"));
        // Takes the text between the parentheses of packages=(...) and splits it at spaces. If the
        // script has no such list, the group is empty and the NotEmpty check below fails.
        var packages = Regex.Match(script, @"packages=\(([^)]*)\)").Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fontPackages = packages.Where(p => p.StartsWith("fonts-", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(fontPackages);

        var installed = fontPackages.SelectMany(PackageFiles).ToHashSet(StringComparer.Ordinal);

        Assert.Contains(Font.SystemFontCandidates[0].path, installed);
    }

    [Fact]
    public void The_default_font_is_the_first_candidate_and_the_log_names_it()
    {
        var (path, face) = Font.SystemFontCandidates[0];
        // Cleared before the first read, so the font is chosen while the log is being captured.
        Font.defaultFont = null!;
        using var log = new LogCapture();

        var font = Font.defaultFont;

        Assert.Equal(path, font.sourcePath);
        Assert.True(font.HasCharacter('资') && font.HasCharacter('A'));
        Assert.Equal(new[] { $"Font: {path} (face {face})" }, log.Messages(LogType.Log).Where(m => m.StartsWith("Font:", StringComparison.Ordinal)));
        // A second read gives the same object, so the choice is kept and not made again.
        Assert.Same(font, Font.defaultFont);
    }

    /// <summary>
    /// Faces 0 and 2 exist in the candidate's file. An index below zero or past the last face gives
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, false)]
    [InlineData(99, false)]
    public void A_collection_gives_the_face_asked_for_or_nothing(int face, bool loads)
    {
        var (path, _) = Font.SystemFontCandidates[0];

        Assert.Equal(loads, Font.FromBytes("face", File.ReadAllBytes(path), face) is not null);
    }
}
