/*
 * Drives a Button with a scripted finger and checks its state, the tint it puts on its image and
 * the clicks it raises. A local function records state and tint after each frame, and the sequence
 * is compared as a whole. The end of the test disables the button and checks that neither the
 * pointer nor a direct call clicks it.
 */
namespace Lumaron.Engine.Tests.Ui;

public class ButtonTests
{
    [Fact]
    public void StateColoursTintTheImageAndClicksRaiseOnClick()
    {
        using var w = new UiWorld();
        var image = w.Image(w.Root, "Button", 0, 0, 100, 100);
        image.Color = new Color(0, 1, 0, 1);
        var button = image.Object.AddComponent<Button>();
        button.HighlightedColor = new Color(0.9f, 0.9f, 0.9f, 1);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        var clicks = 0;
        button.OnClick += () => clicks++;

        var states = new List<(ButtonState, Color)>();
        void Note() => states.Add((button.State, image.Tint));

        Note();
        w.Down(50, 50); Note();
        w.Move(150, 50); Note();
        // The finger is still down from the first press, so coming back restores Pressed without a
        // new press.
        w.Move(50, 50); Note();
        w.Up(); Note();
        Assert.Equal(1, clicks);
        Assert.Equal(new[]
        {
            (ButtonState.Normal, Color.White),
            (ButtonState.Pressed, button.PressedColor),
            (ButtonState.Normal, Color.White),
            (ButtonState.Pressed, button.PressedColor),
            (ButtonState.Normal, Color.White),
        }, states);

        // The tint multiplies the image's own colour in what is drawn.
        w.Down(50, 50);
        Assert.Equal(new Color(0, 0.5f, 0, 1), w.Root.GetComponent<Canvas>().CollectDrawList()[0].Color);
        w.Up();
        Assert.Equal(2, clicks);

        button.Interactable = false;
        // No frame runs after Interactable changes, so state and tint must both follow at once.
        Assert.Equal((ButtonState.Disabled, button.DisabledColor), (button.State, image.Tint));
        w.Down(50, 50);
        w.Up();
        button.Click();
        Assert.Equal(2, clicks);
    }
}
