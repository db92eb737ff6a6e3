namespace Framework.UI;

/// <summary>
/// The fixed words of the result windows. The game supplies them with its scene data; <see cref="ScreenBuilder"/>
/// only places them. Labels the windows fill in when shown (the level, the reward, the meter) are not here.
/// </summary>
public sealed record WindowTexts(
    string CompleteTitle,
    string GiftCaption,
    string GiftOpened,
    string Continue,
    string OpenGift,
    string NoThanks,
    string FailedTitle,
    string FailedTip,
    string TryAgain);
