using Rubble.Engine;

namespace Rubble;

/// <summary>The benches play as someone who answered the first-run privacy form long ago (it would cover the city).</summary>
internal static class BenchConsent
{
    public static void AnswerFirstRunForm()
    {
        if (PlayerPrefs.GetInt(LocalConsent.ChoiceKey, 0) == 0) PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
    }
}
