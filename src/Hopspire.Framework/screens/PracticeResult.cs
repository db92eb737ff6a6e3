using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// What a result window says after a practice race (a race apart from the levels, which pays nothing and moves no
/// level): the race's name as the title, the time and how it compared, and a note that nothing was paid, in the
/// place of the level, the reward and the gift meter. A window shows its level face until <see cref="Use"/> and its
/// practice face from then on (a scene holds either levels or practice races, never both).
/// </summary>
public sealed class PracticeResult : Component
{
    /// <summary>The window's title.</summary>
    public Label title = null!;

    /// <summary>The caption of the window's main button.</summary>
    public Label caption = null!;

    /// <summary>What only a level's result shows (the level, the reward, the gift): hidden in practice.</summary>
    public List<SceneObject> levelContent = new();

    /// <summary>The practice face's own lines, hidden until <see cref="Use"/>.</summary>
    public SceneObject content = null!;

    public Label headline = null!;
    public Label? figureCaption;
    public Label? figure;
    public Label? detail;
    public Label note = null!;

    /// <summary>The headline's colour when the player did better than the run raced, and otherwise.</summary>
    public Rgba betterInk = Rgba.Hex(0x2E7D32);
    public Rgba plainInk = Rgba.Hex(0x2B3A67);

    /// <summary>Whether the window shows its practice face.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Switches the window to its practice face with <paramref name="lines"/>; call it before the window
    /// shows (when the race is decided).</summary>
    public void Use(PracticeLines lines)
    {
        IsOn = true;
        title.Text = lines.Title;
        caption.Text = lines.Button;
        headline.Text = lines.Headline;
        headline.color = lines.Better ? betterInk : plainInk;
        if (figureCaption is not null) figureCaption.Text = lines.FigureCaption;
        if (figure is not null) figure.Text = lines.Figure;
        if (detail is not null) detail.Text = lines.Detail;
        note.Text = lines.Note;
        foreach (var obj in levelContent) obj.SetActive(false);
        content.SetActive(true);
    }
}

/// <summary>The words of a practice race's result window (see <see cref="PracticeResult"/>).</summary>
/// <param name="Title">What the race was ("DAILY TOWER").</param>
/// <param name="Headline">How it went against the run raced.</param>
/// <param name="Note">That the race paid nothing.</param>
/// <param name="Button">The main button's caption.</param>
public sealed record PracticeLines(string Title, string Headline, string Note, string Button)
{
    /// <summary>The big figure under the title (the player's time); the failure window has none.</summary>
    public string Figure { get; init; } = string.Empty;

    /// <summary>What the figure is ("YOUR TIME"), over it.</summary>
    public string FigureCaption { get; init; } = string.Empty;

    /// <summary>A line of times under the headline.</summary>
    public string Detail { get; init; } = string.Empty;

    /// <summary>The player did better than the run raced: the headline is drawn in the good colour.</summary>
    public bool Better { get; init; }
}
