using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>Names the bot: on its first frame the label beside it shows one entry of the nickname table.</summary>
[NeedsComponent(typeof(Label))]
public partial class BotNick : Component
{
    internal static IReadOnlyList<string> Nicknames => nicknames;

    protected override void OnFirstFrame()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        label.Text = nicknames[World.Random.Range(0, nicknames.Length)];
    }
}
