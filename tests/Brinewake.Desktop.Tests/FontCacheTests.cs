using Brinewake.Desktop.UI;

namespace Brinewake.Desktop.Tests;

public class FontCacheTests
{
    [Fact]
    public void The_font_cache_starts_and_looks_up_its_fonts_without_a_window()
    {
        // Its static tables are built when the type is first touched; a fault there stopped every start.
        var exception = Record.Exception(() => FontCache.FindFont(bold: false));
        Assert.Null(exception);
    }
}
