/*
 * Checks the value rules of Slider and Image: clamping, rounding, change notices and how a
 * slider's value moves its fill and handle. Plain value tests start from NewSlider, while the
 * layout test builds its own hierarchy and reads screen rectangles back.
 */
using System.Numerics;
using Plinkara.Engine.UI;

namespace Plinkara.Engine.Tests.UI;

public class SliderAndImageTests
{
    private static Slider NewSlider(float min, float max, bool whole)
    {
        var scene = new UiTestScene();
        var slider = scene.ImageBox("Slider", new(0, 0), new(200, 20)).GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return slider;
    }

    /// <summary>
    /// NaN falls to the minimum. Halves round away from zero: -2.5 gives -3, where rounding to even
    /// would give -2. The narrow 0.0005 to 0.005 range shows that small steps survive.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(0.0005f, 0.005f, false, 0.0012f, 0.0012f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12.7f, 10f)]
    [InlineData(-5f, 5f, true, -2.5f, -3f)]
    public void Value_Set_IsClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        var slider = NewSlider(min, max, whole);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 6);
    }

    [Fact]
    public void Value_Changes_NotifyOncePerRealChange_AndRangeChangesReclamp()
    {
        var slider = NewSlider(0, 10, false);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 8;
        slider.Value = 8;
        slider.SetValueWithoutNotify(9);
        // Lowering the maximum pulls 9 down to 5 and notifies. The repeated 8, the silent 9 and
        // the switch to whole numbers at 5 add nothing to the list.
        slider.MaxValue = 5;
        slider.WholeNumbers = true;

        Assert.Equal(new[] { 8f, 5f }, seen);
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void Value_Set_MovesFillAndHandle()
    {
        var scene = new UiTestScene();
        var root = scene.ImageBox("Slider", new(100, 0), new(200, 20));
        var fillBar = scene.ImageBox("FillBar", new(0, 0), new(0, 0), root.Transform);
        fillBar.RectTransform.Stretch();
        var filled = scene.ImageBox("Filled", new(0, 0), new(200, 20), root.Transform);
        filled.Type = ImageType.Filled;
        var handle = scene.Box("Handle", new(0, 0), new(10, 20), root.Transform).GetComponent<RectTransform>()!;
        handle.Pivot = new Vector2(0.5f, 0f);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.Fill = fillBar;
        slider.Handle = handle;

        slider.Value = 0.25f;
        // A quarter of the 200 pixel track is 50, so the fill is 50 wide and the handle's centred
        // pivot sits at 100 + 50 = 150.
        Assert.Equal(new Rect(100, 0, 50, 20), fillBar.ScreenRect);
        Assert.Equal(150f, handle.ScreenPosition.X, 3);

        // An image of type Filled is driven through FillAmount.
        slider.Fill = filled;
        slider.Value = 0.75f;
        Assert.Equal(0.75f, filled.FillAmount, 5);
    }

    /// <summary>
    /// Infinity clamps to 1, but NaN has no order and must end as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_Set_IsClampedToZeroOne(float set, float expected)
    {
        var scene = new UiTestScene();
        var image = scene.ImageBox("Bar", new(0, 0), new(10, 10));
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }
}
