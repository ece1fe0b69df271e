/*
 * Holds the rules of play as pairs of English and Hindi text, with no logic beyond choosing a pair
 * by mode or by seat count. HelpController.Show calls ForMode and hands both halves to the label's
 * translator, which then shows the half that matches the stored language. The offline ending is
 * worded once in OfflineEnd and reused by ForMode, while OfflineNoClock states the same rule in
 * shorter words, so a change to that rule touches both.
 */
using Kavelo.Client.Match;

namespace Kavelo.Client.SetupResults;

/// <summary>The "How to play" texts, in English and Hindi: the rules every mode shares, then what each mode adds.</summary>
public static class HowToPlay
{
    /// <summary>
    /// Each entry puts English first and Hindi second, and both halves must state the same rule.
    /// The numbers are typed into the text, not computed from the game's rules: if the 15 seconds
    /// per step changed, both strings of that entry would need editing by hand. By the scoring
    /// entry, a pawn captured after walking 10 cells costs its owner 10 points.
    /// </summary>
    public static readonly (string English, string Hindi)[] Common =
    [
        ("Roll the die and move one of your pawns by its value. A six, a capture or a pawn reaching home gives another roll; a third six in a row is not played.",
         "पासा फेंकें और अपनी किसी गोटी को उतने खाने चलाएँ। छक्का, गोटी काटना या गोटी का घर पहुँचना एक और चाल देता है; लगातार तीसरा छक्का नहीं चला जाता।"),
        ("A pawn alone on a plain cell is captured by an enemy that lands there; star cells are safe.",
         "सादे खाने पर अकेली गोटी को वहाँ उतरने वाली विरोधी गोटी काट देती है; तारे वाले खाने सुरक्षित हैं।"),
        ("Scores: one point for each cell walked and 56 for each pawn that reaches home; a captured pawn loses the cells it had walked. The highest score wins.",
         "अंक: हर चले गए खाने का एक अंक और घर पहुँचने वाली हर गोटी के 56 अंक; कटी गोटी के चले हुए खाने घट जाते हैं। सबसे ज़्यादा अंक वाला जीतता है।"),
        ("Clock: an online match has 8 minutes with two players, 15 with three and 10 with four. When it runs out, the match ends as soon as every seat has had the same number of turns.",
         "घड़ी: ऑनलाइन मैच में दो खिलाड़ियों के लिए 8 मिनट, तीन के लिए 15 और चार के लिए 10 मिनट होते हैं। समय खत्म होने पर, सबकी बारियाँ बराबर होते ही मैच खत्म हो जाता है।"),
        ("Missed turns: each step of a turn has 15 seconds. Miss three and you are out of the match with a score of 0.",
         "छूटी बारियाँ: बारी के हर कदम के लिए 15 सेकंड हैं। तीन बार चूकने पर आप 0 अंकों के साथ मैच से बाहर हो जाते हैं।"),
    ];

    /// <summary>What ends an offline match, said alike on the help screen and on the board in place of a clock.</summary>
    public static readonly (string English, string Hindi) OfflineEnd =
        ("The match ends when two players have brought all their pawns home; with two players, when one has.",
         "मैच तब खत्म होता है जब दो खिलाड़ी अपनी सारी गोटियाँ घर पहुँचा दें; दो खिलाड़ियों में, जब एक पहुँचा दे।");

    /// <summary>The board's words in place of the clock offline: the same rule, for the match's own seat count.</summary>
    public static (string English, string Hindi) OfflineNoClock(int players) => players == 2
        ? ("No clock offline: the first player home ends the match.", "ऑफ़लाइन में घड़ी नहीं: पहला खिलाड़ी घर पहुँचते ही मैच खत्म।")
        : ("No clock offline: the match ends when two players are home.", "ऑफ़लाइन में घड़ी नहीं: दो खिलाड़ी घर पहुँचते ही मैच खत्म।");

    /// <summary>
    /// The last arm answers for Classic and for any value without an arm of its own, so the call
    /// never throws, but a new mode shows the Classic text until it gets an arm here. Offline joins
    /// its opening to OfflineEnd in each language, and the space that ends the opening keeps the
    /// two sentences apart.
    /// </summary>
    public static (string English, string Hindi) ForMode(SelectedGameMode mode) => mode switch
    {
        SelectedGameMode.Raid => ("Raid: bring two of your pawns home to finish your race.",
            "रेड: अपनी दौड़ पूरी करने के लिए अपनी दो गोटियाँ घर पहुँचाएँ।"),
        SelectedGameMode.Terminate => ("Terminate: there is no race to finish. Capture and score until only one seat can still play, or the clock ends the match.",
            "टर्मिनेट: पूरी करने को कोई दौड़ नहीं। काटते रहें और अंक बनाते रहें, जब तक केवल एक खिलाड़ी खेल सके या घड़ी मैच खत्म न कर दे।"),
        SelectedGameMode.Offline => ("Offline: against the computer or friends on this device, with no clock. " + OfflineEnd.English,
            "ऑफ़लाइन: कंप्यूटर या इसी डिवाइस पर दोस्तों के साथ, बिना घड़ी के। " + OfflineEnd.Hindi),
        _ => ("Classic: bring all four of your pawns home to finish your race.",
            "क्लासिक: अपनी दौड़ पूरी करने के लिए अपनी चारों गोटियाँ घर पहुँचाएँ।"),
    };
}
