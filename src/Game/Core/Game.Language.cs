using FlipBox.Engine;
using FlipBox.Engine.Ui;

namespace FlipBox;

public partial class Game
{
    // Language panel, opened from the settings panel
    public SceneObject languageUI;
    public LanguageSetting languageSetting;
    public UiButton languageBtn, closeLanguageBtn;
}
