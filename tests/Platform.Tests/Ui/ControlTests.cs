/*
 * Tests the interactive controls, their events and their animations on a UiRig, which supplies an
 * engine, canvases and a simulated pointer. Listeners append to a list, so a test can compare
 * exactly which events fired and in what order. The main rule is that a value set from code is
 * silent while one changed by the player fires. xUnit makes a new instance of the class for each
 * test, so the rig is fresh and Dispose ends it.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Ui;

public sealed class ControlTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A slider across x 100..300 at y 50..70 of the screen.</summary>
    private Slider NewSlider(float min, float max, bool whole)
    {
        var canvas = rig.Canvas();
        var slider = UiRig.Element<Image>("Slider", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 20))
            .GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // The fill starts with zero anchors and size, so what it shows comes from the slider
        // moving its anchors.
        slider.FillRect = UiRig.Element<Image>("Fill", slider, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform;
        return slider;
    }

    [Fact]
    public void Slider_SetFromCode_FiresNothing_ButClampsRoundsAndMovesTheFill()
    {
        var slider = NewSlider(0, 10, whole: true);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Three silent ways to set the value: 3.6 is rounded, 42 is clamped to 10, and a
        // normalized 0.25 of the range 0..10 becomes 2.5 before rounding. Only the last one shows
        // in the checks below.
        slider.Value = 3.6f;
        slider.SetValueWithoutNotify(42f);
        slider.NormalizedValue = 0.25f;

        Assert.Empty(seen);
        Assert.Equal(2f, slider.Value);   // 2.5 rounds to even
        // The fill follows the rounded value, 2 of 10, and not the 0.25 that was asked for.
        Assert.Equal(new Vector2(0.2f, 1f), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void Slider_PlayersDrag_FiresOncePerChangeOfValue()
    {
        var slider = NewSlider(0, 10, whole: true);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The value is (x - 100) / 200 of the range, so x = 142 gives 2.1, which rounds back to 2
        // and must not fire again.
        rig.Press(new Vector2(140, 60));   // 0.2 -> 2
        rig.Move(new Vector2(142, 60));    // still 2: no event
        rig.Move(new Vector2(200, 60));    // 5
        rig.Move(new Vector2(400, 60));    // past the end: 10
        rig.Move(new Vector2(500, 60));    // still 10
        rig.Release(new Vector2(500, 60));

        Assert.Equal([2f, 5f, 10f], seen);
    }

    [Fact]
    public void Toggle_SetFromCode_FiresNothing_ClickFlipsAndFires()
    {
        var canvas = rig.Canvas();
        var toggle = UiRig.Element<Image>("Mute", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50))
            .GameObject.AddComponent<Toggle>();
        var check = UiRig.Element<Image>("Check", toggle, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
        // The mark covers 15..35 and the click lands at 25, so as a raycast target it would be hit
        // in front of the toggle's own image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = true;
        Assert.Empty(seen);
        // The mark must show at once even though no event was sent; staying silent applies to
        // listeners, not to the picture.
        Assert.Equal(1f, check.CanvasRenderer.Alpha);

        rig.Click(new Vector2(25, 25));
        Assert.Equal([false], seen);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, check.CanvasRenderer.Alpha);
    }

    /// <summary>
    /// Records the calls it gets by method name. The methods cover the kinds of binding: no
    /// argument, a fixed argument, and the argument of the event.
    /// </summary>
    public sealed class Shop : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Buy() => Calls.Add("Buy");
        public void Pick(int id) => Calls.Add($"Pick {id}");
        public void Volume(float v) => Calls.Add($"Volume {v}");
    }

    [Fact]
    public void BoundListeners_CallByName_WithFixedOrEventArgument_AndFollowACopy()
    {
        var canvas = rig.Canvas();
        var panel = UiRig.Element<RectTransform>("Panel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        var shop = panel.GameObject.AddComponent<Shop>();
        var buy = UiRig.Button("Buy", panel, 0, 0, 100, 100);
        buy.OnClick.AddBoundListener(shop, nameof(Shop.Buy));
        buy.OnClick.AddBoundListener(shop, nameof(Shop.Pick), 3);
        buy.OnClick.AddListener(() => shop.Calls.Add("code"));
        // An unknown method name is refused when it is bound, not later when the button is
        // pressed.
        Assert.Throws<ArgumentException>(() => buy.OnClick.AddBoundListener(shop, "Sell"));

        // The shop sits inside the copied panel, so the copy's bound listeners must point to the
        // copy's shop. The lambda holds on to the first shop and would write "code" there; the
        // empty list below shows that it is not carried over.
        var copy = EngineObject.Instantiate(panel.GameObject);
        var copyShop = copy.GetComponent<Shop>()!;
        copy.GetComponentInChildren<Button>()!.Press();

        Assert.Equal(["Buy", "Pick 3"], copyShop.Calls);
        Assert.Empty(shop.Calls);

        // No fixed argument is given here, so the event's own value is passed on: x = 150 lies a
        // quarter of the way along 100..300.
        var slider = NewSlider(0, 1, whole: false);
        slider.OnValueChanged.AddBoundListener(shop, nameof(Shop.Volume));
        rig.Press(new Vector2(150, 60));
        Assert.Equal(["Volume 0.25"], shop.Calls);
    }

    [Fact]
    public void Button_Tint_FollowsPressedAndDisabledStates()
    {
        var canvas = rig.Canvas();
        var button = UiRig.Button("B", canvas, 0, 0, 100, 100);
        var image = button.GetComponent<Image>()!;
        button.Colors.Pressed = new Color(0.5f, 0.5f, 0.5f, 1f);

        rig.Press(new Vector2(10, 10));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.DrawColor);
        rig.Release(new Vector2(10, 10));
        // The button is released first, so the disabled colour is not mixed up with a press still
        // being held.
        button.Interactable = false;
        Assert.Equal(button.Colors.Disabled, image.DrawColor);
    }

    [Fact]
    public void ProgressBar_AnimatesFillTowardValue_AndWritesPercent()
    {
        var canvas = rig.Canvas();
        var bar = UiRig.Element<RectTransform>("Bar", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20))
            .GameObject.AddComponent<ProgressBar>();
        bar.Fill = UiRig.Element<Image>("Fill", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        bar.Fill.Type = ImageType.Filled;
        bar.Fill.FillMethod = FillMethod.Horizontal;
        bar.Label = UiRig.Element<Text>("Label", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20));
        // Speed is in percent per second: the first second brings the bar to 50, and the next
        // stops it at the value of 60 instead of running on to 100.
        bar.Speed = 50f;
        bar.Value = 60f;

        rig.Engine.Run(45, 1f / 45f);   // one second: 50 %
        Assert.Equal(0.5f, bar.Fill.FillAmount, 3);
        Assert.Equal("50 %", bar.Label.Value);
        rig.Engine.Run(45, 1f / 45f);
        Assert.Equal("60 %", bar.Label.Value);
        Assert.Equal(0.6f, bar.Fill.FillAmount, 3);
    }

    [Fact]
    public void UiAnimation_PlaysKeys_StopsAtTheEnd_CrossFadeBlendsFromTheCurrentPose()
    {
        var canvas = rig.Canvas();
        var text = UiRig.Element<Text>("Points", canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30));
        var anim = text.GameObject.AddComponent<UiAnimation>();
        // Scale reaches 2 at 0.5 s and then holds, while alpha runs for the full second. At 0.25 s
        // the scale is therefore half-way, 1.5; after the end the last keys stay applied.
        anim.AddClip(new UiAnimationClip("PointGood")
            .ScaleKey(0f, 1f).ScaleKey(0.5f, 2f).AlphaKey(0f, 1f).AlphaKey(1f, 0f).PositionKey(1f, new Vector2(0, 100)));
        anim.AddClip(new UiAnimationClip("PointBad", UiWrapMode.Loop).RotationKey(0f, 0f).RotationKey(1f, 90f).ScaleKey(0f, 1f));

        Assert.True(anim.Play("PointGood"));
        rig.Engine.RunSeconds(0.25f, 0.05f);
        Assert.Equal(1.5f, text.Transform.LocalScale.X, 3);
        Assert.True(anim.IsPlaying);
        rig.Engine.RunSeconds(1f, 0.05f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, text.Color.A, 3);
        Assert.Equal(new Vector2(0, 100), text.RectTransform.AnchoredPosition);

        // The finished clip has left the scale at 2, and this pose is what the fade starts from.
        // The new clip holds scale 1 with its single key, so half-way gives 1.5.
        anim.CrossFade("PointBad", 0.5f);
        rig.Engine.RunSeconds(0.25f, 0.05f);
        // Half-way through the fade: scale between 2 and 1, rotation half of the clip's 22.5 degrees.
        Assert.Equal(1.5f, text.Transform.LocalScale.X, 2);
        Assert.Equal(11.25f, text.Transform.LocalEulerAngles.Z, 0.01f);
        Assert.True(anim.IsPlayingClip("PointBad"));
        // An unknown clip name gives false and no exception.
        Assert.False(anim.Play("Missing"));
    }
}
