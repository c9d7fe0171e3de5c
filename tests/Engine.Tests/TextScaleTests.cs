using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Texts drawn larger by a scale over their subtree, and a card that makes room for them: it
/// grows and pushes down what lies under a grown text, keeps its built layout at the built size,
/// and draws its texts smaller, never below their smallest, when it cannot grow enough.
/// </summary>
public sealed class TextScaleTests : EngineTest
{
    private readonly SceneObject _canvas;
    private readonly TextScale _scale;

    public TextScaleTests()
    {
        _canvas = UiFixture.Canvas(Runtime);
        _scale = _canvas.AddComponent<TextScale>();
    }

    private static Label Text(SceneObject parent, string text, Vector2 centre, Vector2 size, float fontSize = 40f)
    {
        var o = new SceneObject("Text", isInterface: true);
        o.Transform.SetParent(parent.Transform, false);
        o.RectTransform.AnchorMin = o.RectTransform.AnchorMax = Vector2.Zero;
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = centre;
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.MinFontSize = fontSize;
        return label;
    }

    [Fact]
    public void Scales_on_the_way_multiply_and_a_layout_scale_gives_back_what_it_draws_larger()
    {
        _scale.Factor = 2f;
        _scale.Shrink = 0.75f;
        var holder = UiFixture.Panel(Runtime, new Vector2(500f), new Vector2(300f));
        var inner = holder.AddComponent<TextScale>();
        inner.Factor = 1.5f;
        var label = Text(holder, "a", new Vector2(150f), new Vector2(200f, 100f));
        Assert.Equal((3f, 2.25f), (TextScale.Of(label.SceneObject), TextScale.MinimumOf(label.SceneObject)));

        // A holder zoomed by its layout: its texts are that much less enlarged, their boxes that much larger.
        holder.Transform.LayoutScale = 1.5f;
        Assert.Equal((2f, 1.5f), (TextScale.Of(label.SceneObject), TextScale.MinimumOf(label.SceneObject)));
        Assert.Equal(1.5f, label.Transform.LossyScale.X, 3);
        holder.Transform.LayoutScale = float.NaN;
        Assert.Equal(1f, holder.Transform.LayoutScale);
    }

    [Fact]
    public void A_card_grows_for_a_larger_text_moves_what_lies_under_it_and_is_as_built_again_at_the_built_size()
    {
        var card = UiFixture.Panel(Runtime, new Vector2(562f, 1000f), new Vector2(600f, 400f));
        var title = Text(card, "A title that wraps when larger", new Vector2(300f, 330f), new Vector2(560f, 60f));
        var button = UiFixture.Panel(Runtime, Vector2.Zero, new Vector2(300f, 100f), card, "Button").RectTransform;
        button.AnchorMin = button.AnchorMax = Vector2.Zero;
        button.AnchoredPosition = new Vector2(300f, 80f);
        var reflow = card.AddComponent<Reflow>();
        Host.Step();
        var built = (Card: card.RectTransform.SizeDelta, Title: title.RectTransform.SizeDelta, Button: button.WorldRect);
        var below = button.WorldRect.Y - card.RectTransform.WorldRect.Y;

        _scale.Factor = 2f;
        Host.Step();
        var grown = title.RectTransform.SizeDelta.Y - built.Title.Y;
        Assert.True(grown > 40f, $"the title grew by {grown}");
        Assert.Equal(built.Card.Y + grown, card.RectTransform.SizeDelta.Y, 1);
        // The button keeps its distance from the title's foot, and the card's bottom edge from it.
        Assert.Equal(below, button.WorldRect.Y - card.RectTransform.WorldRect.Y, 1);
        Assert.True(button.WorldRect.YMax <= title.RectTransform.WorldRect.Y, "the button lies under the grown title");
        Assert.True(TextLayout.Build(title.Text, title.RectTransform.Rect, 80f, false, title.Alignment, false, 80f, true, Runtime.TextMetrics).Fits);
        Assert.Equal(1f, reflow.TextFit);

        _scale.Factor = 1f;
        Host.Step();
        Assert.Equal(built, (card.RectTransform.SizeDelta, title.RectTransform.SizeDelta, button.WorldRect));
    }

    [Fact]
    public void A_card_that_cannot_grow_enough_draws_its_texts_smaller_down_to_their_smallest_sizes()
    {
        var card = UiFixture.Panel(Runtime, new Vector2(562f, 1000f), new Vector2(600f, 400f));
        var body = Text(card, string.Join(' ', Enumerable.Repeat("word", 60)), new Vector2(300f, 200f), new Vector2(560f, 300f));
        body.MinFontSize = 30f;
        var reflow = card.AddComponent<Reflow>();
        reflow.MaxSize = new Vector2(600f, 900f);
        _scale.Factor = 2f;
        _scale.Shrink = 0.5f;
        Host.Step();

        // Smaller than asked, so that it fits its 900 units; its smallest size kept.
        Assert.InRange(reflow.TextFit, 0.5f, 0.99f);
        Assert.InRange(card.RectTransform.SizeDelta.Y, 400f, 900f);
        Assert.Equal(2f * 0.5f, TextScale.MinimumOf(body.SceneObject), 3);
        var layout = body.LayOut(Runtime.TextMetrics);
        Assert.True(layout.Fits);

        // Far too much text: no smaller than the smallest sizes allow (nor the built size), however it overflows.
        body.Text = string.Join(' ', Enumerable.Repeat("word", 600));
        Host.Step();
        Assert.Equal(0.5f, reflow.TextFit, 2);
        Assert.Equal(30f, body.MinFontSize * TextScale.MinimumOf(body.SceneObject), 1);
    }
}
