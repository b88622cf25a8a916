// The canvas scale by window shape: a tall or squarish window scales the portrait reference to fit, a
// clearly wide one the landscape reference (so text grows with the window's height), and a scaler
// without a landscape reference keeps its one reference everywhere.

namespace MixCrew.Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    [InlineData(540, 1170, false, 0.5f)]
    [InlineData(720, 1280, false, 1280f / 2340)]
    [InlineData(1000, 800, false, 800f / 2340)]  // 5:4 is not wide enough for the wide layouts
    [InlineData(1080, 720, true, 720f / 1700)]   // 3:2, the narrowest wide window
    [InlineData(1280, 720, true, 720f / 1700)]
    [InlineData(1920, 1080, true, 1080f / 1700)]
    [InlineData(3000, 1000, true, 1000f / 1700)]
    public void The_window_shape_picks_the_reference_and_the_scale(int w, int h, bool wide, float scale)
    {
        Assert.Equal(wide, ScreenShape.IsLandscape(w, h));
        var scaler = new CanvasScaler
        {
            referenceResolution = ScreenShape.PortraitReference,
            landscapeReferenceResolution = ScreenShape.LandscapeReference,
            screenMatchMode = ScreenMatchMode.Expand,
        };
        Assert.Equal(scale, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Without_a_landscape_reference_a_wide_window_scales_the_one_reference()
    {
        var scaler = new CanvasScaler { referenceResolution = ScreenShape.PortraitReference, screenMatchMode = ScreenMatchMode.Expand };
        Assert.Equal(720f / 2340, scaler.ScaleFor(1280, 720), 4);
    }
}
