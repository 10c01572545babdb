/*
 * Checks how FontBook.FindFont searches a list of folders for a font by file name, using a
 * throwaway tree under the temporary folder.
 */
using PinballArcade.Desktop.Rendering;

namespace PinballArcade.Desktop.Tests.Rendering;

public sealed class FontBookTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pinball-fonts", Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("dejavu/DejaVuSans.ttf")]
    [InlineData("truetype/dejavu/DejaVuSans.ttf")]
    public void The_font_is_found_where_distributions_put_it(string place)
    {
        var file = Path.Combine(_root, place);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The content is not a font, so the search has to succeed on the name alone. The missing
        // folder listed first must be passed over.
        File.WriteAllText(file, "not really a font");
        Assert.Equal(file, FontBook.FindFont("DejaVuSans.ttf", [Path.Combine(_root, "missing"), _root]));
    }

    [Fact]
    public void A_missing_font_is_not_found_and_missing_folders_are_no_error()
    {
        // Three folders down is beyond the search's reach, while two, as in truetype/dejavu, is
        // still found above.
        Directory.CreateDirectory(Path.Combine(_root, "a", "b", "c"));
        File.WriteAllText(Path.Combine(_root, "a", "b", "c", "DejaVuSans.ttf"), "too deep");
        Assert.Null(FontBook.FindFont("DejaVuSans.ttf", [_root, "/no/such/folder"]));
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
