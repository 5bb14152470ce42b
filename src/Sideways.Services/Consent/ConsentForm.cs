namespace Sideways.Services.Consent;

/// <summary>The consent dialog on screen; the game draws it and passes the player's answer to <see cref="Choose"/>.</summary>
public sealed class ConsentForm
{
    private readonly Action<bool> _answer;

    internal ConsentForm(Action<bool> answer) => _answer = answer;

    public bool IsAnswered { get; private set; }

    /// <summary>True: ads may use the player's data to personalise; false: only non-personalised ads.</summary>
    public void Choose(bool personalised)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        _answer(personalised);
    }
}
