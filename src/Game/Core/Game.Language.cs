using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;
using FlipBox.Services;

namespace FlipBox.Core;

public partial class Game
{
    // Language panel, opened from the settings panel
    public SceneObject? languageUI;
    public LanguageSetting? languageSetting;
    public UiButton? languageBtn, closeLanguageBtn;
}
