using Plorvex.Engine;

namespace Plorvex.Effects;

/// <summary>Something the player can click; a button widget offers this.</summary>
public interface IButton
{
    event Action? Clicked;
}

/// <summary>Gives the button on its object a click sound.</summary>
public class PlaySoundOnClick : Component
{
    protected override void Start()
    {
        if (GetComponent<IButton>() is IButton button) button.Clicked += play;
    }

    static void play()
    {
        if (AudioLibrary.Instance is AudioLibrary lib) AudioManager.Instance?.PlayEffect(lib.EffectClick);
    }
}
