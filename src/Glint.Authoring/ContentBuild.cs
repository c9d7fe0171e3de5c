/*
 * Turns a content manifest into the files of the output folder. Run is the entry point and calls
 * the steps in a fixed order, from the word list to the index; the steps share no fields, only the
 * folder they write to. WritePictures takes an icon from SVG through Raster and PictureMaker to
 * stored text, while WriteCategoriesAndSagas copies manifest data into the file classes. The text
 * of every step goes through WriteText. The manifest should come from ContentManifest.Load, since
 * the steps rely on what its check guarantees, such as an entry for every saga name.
 */
using System.Diagnostics;
using Engine;
using Games.Glint;

namespace Glint.Authoring;

/// <summary>
/// Regenerates the content folder from the manifest, the icon set and the SCOWL lists. Every file
/// is written from scratch with fixed seeds and rounded numbers, so two builds give identical
/// files; pictures, categories and sagas no longer in the manifest are removed. The catalogue
/// index is written last, from the files as they then are. Files of other
/// kinds (fonts, sounds) are left alone, and of CREDITS.md only the part between the build's
/// markers is rewritten.
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// WriteCredits finds its section by searching for these exact strings. If either one changes,
    /// a CREDITS.md written earlier no longer matches, and the next build appends a second section
    /// instead of replacing the first.
    /// </summary>
    public const string CreditsBegin = "<!-- content build: begin -->";
    public const string CreditsEnd = "<!-- content build: end -->";
    /// <summary>
    /// Used in the missing-icon message. The credits and licence texts below spell the package name
    /// out themselves, so a change of package has to be made there too.
    /// </summary>
    public const string IconPackage = "@iconify-json/fluent-emoji-flat";

    /// <summary>
    /// A null only builds every picture; an array of slugs limits the picture step, while the word
    /// list, categories, sagas, licences, credits and index are still written in full. A null
    /// scowlCopyright makes the build look for the notice itself.
    /// </summary>
    public static void Run(ContentManifest manifest, IconSet icons, string scowlFolder, string output, string[]? only = null, string? scowlCopyright = null)
    {
        Directory.CreateDirectory(output);
        // The word list first: it fails fast when an answer is not a SCOWL word.
        var words = WordList.Build(scowlFolder, manifest.AllAnswers().Append("log"), manifest.extraWords);
        WritePictures(manifest, icons, output, only);
        WriteCategoriesAndSagas(manifest, output);
        WriteText(Path.Combine(output, PuzzleContent.WordListPath), string.Join("\n", words) + "\n");
        WriteLicences(output, scowlCopyright ?? FindScowlCopyright(scowlFolder));
        WriteCredits(output);
        WriteIndex(output);
    }

    /// <summary>The catalogue index of the folder's puzzles, categories and sagas as they now are (after every other write).</summary>
    public static ContentIndexFile WriteIndex(string output)
    {
        var index = ContentIndex.Build(output);
        WriteText(Path.Combine(output, ContentIndex.FileName), ContentIndex.Write(index));
        return index;
    }

    /// <summary>
    /// Converts the manifest's icons to dot pictures, one JSON file per slug. Names in only are
    /// matched by exact case, and one that matches no slug is skipped without a message.
    /// </summary>
    public static void WritePictures(ContentManifest manifest, IconSet icons, string output, string[]? only)
    {
        var folder = Path.Combine(output, PuzzleContent.PuzzlesFolder);
        Directory.CreateDirectory(folder);
        // The onboarding puzzle lives outside the manifest's dictionary, so it is added here under
        // its fixed name. That also puts it on the keep list for RemoveStale; without it a full
        // build would delete its file before drawing it again.
        var all = manifest.puzzles.Select(p => (slug: p.Key, puzzle: p.Value))
            .Prepend((slug: PuzzleContent.OnboardingPuzzleName, puzzle: manifest.onboarding))
            .ToList();
        var jobs = only is null ? all : all.Where(j => only.Contains(j.slug, StringComparer.Ordinal)).ToList();
        // All icons are checked before anything is deleted or drawn, so a mistyped icon name stops
        // the build with the existing pictures untouched.
        foreach (var (slug, p) in jobs)
        {
            if (!icons.Contains(p.icon)) throw new KeyNotFoundException($"puzzle '{slug}': no icon '{p.icon}' in {IconPackage}");
        }
        // A partial build must not clean up. The keep list is taken from all, not jobs, so it
        // names every puzzle in the manifest.
        if (only is null) RemoveStale(folder, all.Select(j => j.slug));

        // PictureMaker.Make throws unless a runtime is current, so the host has to stay alive for
        // the whole loop.
        using var host = new HeadlessHost();
        using var quiet = new QuietLog();
        var progress = new Progress("picture", jobs.Count);
        foreach (var (slug, p) in jobs)
        {
            var watch = Stopwatch.StartNew();
            var settings = p.Settings();
            // Rasterising at the working width means Make can use the pixels as they are; it
            // resamples a source whose width differs.
            var texture = Raster.RasteriseSvg(icons.Svg(p.icon), settings.WorkingWidth);
            var data = PictureMaker.Make(texture, settings, p.name, p.id);
            // The slug names the file, while the display name and id are stored inside it.
            // Renaming a puzzle for players therefore keeps its file, and changing the slug makes
            // a new one.
            WriteText(Path.Combine(folder, slug + ".json"), StoredPuzzle.Write(data));
            progress.Step(slug, $"{data.elements.Count} dots, {watch.Elapsed.TotalSeconds:0.00} s");
        }
    }

    /// <summary>
    /// Writes one file per category and one per name in PuzzleContent.SagaNames. A manifest saga
    /// under any other name is not written.
    /// </summary>
    public static void WriteCategoriesAndSagas(ContentManifest manifest, string output)
    {
        var categories = Path.Combine(output, PuzzleContent.CategoriesFolder);
        var sagas = Path.Combine(output, PuzzleContent.SagasFolder);
        Directory.CreateDirectory(categories);
        Directory.CreateDirectory(sagas);
        // Both folders are cleaned on every run, even when only some pictures are rebuilt, because
        // all categories and sagas are rewritten below anyway.
        RemoveStale(categories, manifest.categories.Select(c => c.file));
        RemoveStale(sagas, PuzzleContent.SagaNames);
        foreach (var c in manifest.categories)
        {
            var file = new PuzzleCategoryFile
            {
                id = c.id,
                categoryName = c.categoryName,
                mysteryCategory = c.mysteryCategory,
                timerGate = c.timerGate,
                puzzles = c.puzzles,
            };
            WriteText(Path.Combine(categories, c.file + ".json"), Json.Serialize(file));
        }
        foreach (var name in PuzzleContent.SagaNames)
        {
            // The indexer throws on a missing saga; ContentManifest.Check has already refused a
            // manifest that lacks one.
            WriteText(Path.Combine(sagas, name + ".json"), Json.Serialize(new PuzzleSagaFile { puzzleCategories = manifest.sagas[name] }));
        }
    }

    /// <summary>
    /// Deletes the JSON files directly in the folder whose names are not kept. Entries in keep come
    /// without extension, so 'apple' protects 'apple.json'; the comparison is case-sensitive, and
    /// other extensions and subfolders are not touched.
    /// </summary>
    private static void RemoveStale(string folder, IEnumerable<string> keep)
    {
        var wanted = keep.Select(k => k + ".json").ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(folder, "*.json"))
        {
            if (!wanted.Contains(Path.GetFileName(f))) File.Delete(f);
        }
    }

    /// <summary>
    /// Looks beside the word lists first, then where the Debian package puts the notice. Null means
    /// neither exists, which WriteLicences turns into an exception.
    /// </summary>
    private static string? FindScowlCopyright(string scowlFolder)
    {
        foreach (var candidate in new[] { Path.Combine(scowlFolder, "copyright"), "/usr/share/doc/scowl/copyright" })
        {
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// A missing SCOWL notice is an error rather than a skipped file, so a build cannot finish
    /// without it. Line endings are normalised so that the copy is the same whichever platform the
    /// notice came from.
    /// </summary>
    private static void WriteLicences(string output, string? scowlCopyright)
    {
        var folder = Path.Combine(output, "licenses");
        Directory.CreateDirectory(folder);
        if (scowlCopyright is null) throw new FileNotFoundException("SCOWL's copyright notice was not found (Debian: /usr/share/doc/scowl/copyright).");
        WriteText(Path.Combine(folder, "SCOWL-copyright.txt"), File.ReadAllText(scowlCopyright).ReplaceLineEndings("\n"));
        WriteText(Path.Combine(folder, "fluent-emoji-MIT.txt"), FluentEmojiLicence);
    }

    /// <summary>
    /// Replaces the text from the begin marker through the end marker and keeps what stands before
    /// and after it. A missing file starts from a short heading, which then takes the append
    /// branch.
    /// </summary>
    public static void WriteCredits(string output)
    {
        var path = Path.Combine(output, "CREDITS.md");
        var section = CreditsBegin + "\n" + CreditsSection + CreditsEnd + "\n";
        var text = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "# Credits\n\nEverything under content/ that was made by others, with its source and licence.\n\n";
        var begin = text.IndexOf(CreditsBegin, StringComparison.Ordinal);
        var end = text.IndexOf(CreditsEnd, StringComparison.Ordinal);
        if (begin >= 0 && end > begin)
        {
            var after = end + CreditsEnd.Length;
            // The new section ends with a newline, so the one after the old end marker is dropped.
            // Otherwise each build would add an empty line there and the file would never settle.
            if (after < text.Length && text[after] == '\n') after++;
            text = text[..begin] + section + text[after..];
        }
        else
        {
            // Trailing newlines are trimmed first, so exactly one blank line separates the section
            // from the text above, whether that ended with none or several.
            text = text.TrimEnd('\n') + "\n\n" + section;
        }
        WriteText(path, text);
    }

    /// <summary>Writes only when the text differs, so an unchanged build leaves file times alone.</summary>
    private static void WriteText(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The blank last line gives the text its final newline, which puts CreditsEnd on a line of its
    /// own.
    /// </summary>
    private const string CreditsSection = """
        ## Puzzle pictures

        | files | what | source | licence |
        |---|---|---|---|
        | puzzles/*.json | dot pictures made by our converter from the Fluent Emoji Flat icons (the lightest colours toned down a little, the silhouette a little darker) | npm package @iconify-json/fluent-emoji-flat 1.2.6 (Fluent Emoji © Microsoft Corporation) | MIT, text in [licenses/fluent-emoji-MIT.txt](licenses/fluent-emoji-MIT.txt) |
        | categories/*.json, sagas/*.json | categories and sagas | our own (src/Glint.Authoring/content-manifest.json) | as the project |

        ## Word list

        | file | what | source | licence |
        |---|---|---|---|
        | words.txt | the letter-linking word list: SCOWL english, american and british words of sizes 10–35, lower-case a–z only, without roman numerals and offensive words | Debian package scowl (SCOWL, Kevin Atkinson and contributors) | SCOWL's permissive licence, notice in [licenses/SCOWL-copyright.txt](licenses/SCOWL-copyright.txt) |

        Rebuild with `src/Glint.Authoring/build-content.sh`.

        """;

    /// <summary>
    /// Written out as it stands on every build, unlike the SCOWL notice, which is copied from disk.
    /// </summary>
    private const string FluentEmojiLicence = """
        Fluent Emoji (the Fluent Emoji Flat set, as packaged in @iconify-json/fluent-emoji-flat)

        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.

        """;
}
