/*
 * Turns atlas text into a TextureAtlas: pages in file order, each filled with the regions cut from
 * it. ReadFile loads the text and passes it to Read, which makes one JsonReading for that file
 * name, checks the format tag and then walks the pages and their regions in a nested loop. The
 * first fault throws, so a partly read atlas is not returned. The file name also becomes the name
 * given to the TextureAtlas.
 */
using Newtonsoft.Json.Linq;

namespace Skeletal;

/// <summary>Reads atlas files (the format is described in this folder's README).</summary>
public static class AtlasJson
{
    /// <summary>Reads an atlas file; a bad one fails with a <see cref="FormatException"/> naming the file and the field.</summary>
    public static TextureAtlas ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllText(path), path);
    }

    /// <summary>Reads atlas text; <paramref name="fileName"/> names it in errors.</summary>
    public static TextureAtlas Read(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        var r = new JsonReading(fileName);
        var root = r.Parse(json);
        r.OnlyKnown(root, "format", "pages");
        var format = r.String(root, "format");
        if (format != "atlas/1") throw r.Error(root["format"]!, $"unknown format \"{format}\"; this reader knows \"atlas/1\".");
        var pages = new List<AtlasPage>();
        // One set serves all pages, because regions are looked up by name alone: the same name on
        // two different pages is refused too.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pt in r.Array_(root, "pages"))
        {
            var p = r.AsObject(pt);
            r.OnlyKnown(p, "image", "width", "height", "premultipliedAlpha", "filter", "regions");
            string filter = r.OptionalString(p, "filter") ?? "linear";
            if (filter != "linear" && filter != "nearest") throw r.Error(p["filter"]!, $"expected \"linear\" or \"nearest\", found \"{filter}\".");
            // The page's index is the number of pages already read, so the page must be added to
            // the list only after this, once per pass.
            var page = new AtlasPage(pages.Count, r.NonEmptyString(p, "image"), r.RequiredInt(p, "width", 1), r.RequiredInt(p, "height", 1),
                r.Bool(p, "premultipliedAlpha", false), filter == "linear");
            foreach (var gt in r.Array_(p, "regions"))
            {
                var g = r.AsObject(gt);
                r.OnlyKnown(g, "name", "x", "y", "width", "height");
                string name = r.NonEmptyString(g, "name");
                if (!names.Add(name)) throw r.Error(g["name"]!, $"a second region named \"{name}\".");
                int x = r.RequiredInt(g, "x", 0), y = r.RequiredInt(g, "y", 0), w = r.RequiredInt(g, "width", 1), h = r.RequiredInt(g, "height", 1);
                // The sums are done in long, since two large ints could wrap to a negative and
                // pass. On a page 256 wide, x 200 with width 56 just fits (256) and width 57
                // fails.
                if ((long)x + w > page.Width || (long)y + h > page.Height)
                    throw r.Error(g, $"region {x},{y} {w}x{h} reaches outside its page of {page.Width}x{page.Height}.");
                page.Regions.Add(new AtlasRegion(page, name, x, y, w, h));
            }
            pages.Add(page);
        }
        if (pages.Count == 0) throw r.Error(root["pages"]!, "an atlas needs at least one page.");
        return new TextureAtlas(fileName, pages);
    }
}
