using Kavelo.Client.Services.Http;

namespace Kavelo.Client.Account;

/// <summary>
/// A wallet history row's line in both languages, worded from the row's kind and subject; a row of an older server
/// without them keeps its notes.
/// </summary>
public static class HistoryWords
{
    public static (string English, string Hindi) Line(JsonField entry)
    {
        var notes = entry["notes"].Text;
        var subject = entry["subject"].Text;
        return entry["kind"].Text switch
        {
            "deposit" => (notes, "वॉलेट में जमा (" + notes.Replace("Ref-id:", "संदर्भ:", StringComparison.Ordinal) + ")"),
            "cashback" => ("Cash Back", "कैश बैक"),
            "registration" => ("debited for " + subject + " registration", subject + " पंजीकरण के लिए काटे गए"),
            "refund" => ("refunded for " + subject + " registration", subject + " पंजीकरण की राशि वापस"),
            "prize" => (subject.Length > 0 ? "win in " + subject : notes, subject.Length > 0 ? subject + " में जीत का इनाम" : "जीत का इनाम"),
            "ads" => ("Watched Ads Coins", "विज्ञापन देखने के सिक्के"),
            "referral" => (notes, "रेफ़रल इनाम"),
            // The operator's reason is his own text, shown as he wrote it.
            "correction" => ("Correction: " + notes, "सुधार: " + notes),
            "withdrawal" => (notes, "निकासी का भुगतान " + notes.Replace("withdrawal ", "", StringComparison.Ordinal)),
            _ => (notes, notes),
        };
    }

    /// <summary>A withdrawal request's state text; an unknown state is null and keeps the previous row's.</summary>
    public static (string English, string Hindi)? WithdrawalState(JsonField entry) => entry["status"].Text switch
    {
        "1" => ("Pending", "लंबित"),
        "2" => ("Rejected", "अस्वीकृत"),
        "4" => ("successfully Transferred \n transcation id: " + entry["transcation_number"].Text, "सफलतापूर्वक भेजा गया\nलेन-देन आईडी: " + entry["transcation_number"].Text),
        _ => null,
    };
}
