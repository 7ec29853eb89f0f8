/*
 * Checks how opening-hours text is turned into a sentence by Describe, and into the state at a
 * given moment by Read and StatusAt. The moments cover closing time, ranges past midnight, dated
 * exceptions and public holidays. At 20:00 a place open until 20:00 already counts as closed, and
 * at 03:00 on a Saturday Friday's 22:00–06:00 range still applies. Where a holiday could change
 * the state but the country's or state's holidays do not settle it, the expected answer is
 * SeeTheHours.
 */
using ParkGuide.Places;

namespace ParkGuide.Tests.Places;

/// <summary>The map's opening hours in words a guest reads, and nothing guessed where the text is beyond the reader.</summary>
public sealed class OpeningHoursTests
{
    /// <summary>
    /// The rows fix the wording rules. Mo-Su, or times with no day at all, read as daily; an end
    /// earlier than its start adds the note about the next day; and 24:00 reads as midnight. Closed
    /// dates are grouped by month, so Dec 24, Dec 25, Dec 31 and Jan 1 become "24, 25 and 31
    /// December and 1 January". The ranges in the expected words use an en dash, not the hyphen of
    /// the input.
    /// </summary>
    [Theory]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "Daily 11:00–20:00; closed 24 and 25 December")]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25,Dec 31,Jan 1 off", "Daily 11:00–20:00; closed 24, 25 and 31 December and 1 January")]
    [InlineData("Mo-Fr 12:00-22:00; Sa,Su,PH 11:00-22:00", "Monday to Friday 12:00–22:00; Saturday, Sunday and public holidays 11:00–22:00")]
    [InlineData("Mo-Su,PH 09:00-18:00", "Daily and on public holidays 09:00–18:00")]
    [InlineData("Fr-Sa 22:00-06:00", "Friday to Saturday 22:00–06:00 (into the next day)")]
    [InlineData("Mar 15-Oct 31 Mo-Su 11:00-23:00", "From 15 March to 31 October: daily 11:00–23:00")]
    [InlineData("Nov-Dec: Mo-Fr 12:00-22:00", "From November to December: Monday to Friday 12:00–22:00")]
    [InlineData("10:00-14:00,17:00-24:00", "Daily 10:00–14:00 and 17:00–midnight")]
    [InlineData("Tu,Th 10:00-12:00; Mo off", "Tuesday and Thursday 10:00–12:00; closed on Monday")]
    [InlineData("24/7", "Open day and night, every day")]
    [InlineData("Dec 24: 10:00-17:00", "From 24 December: 10:00–17:00")]
    public void Hours_read_as_plain_words(string hours, string words) => Assert.Equal(words, OpeningHours.Describe(hours));

    /// <summary>
    /// One part that cannot be read rejects the whole text: the row with the quoted remark has
    /// perfectly readable hours in front of it and still gives null. The other rows cover sun
    /// times, week numbers, an unknown day, an hour past 24 and empty text. Callers therefore have
    /// to expect null from Describe.
    /// </summary>
    [Theory]
    [InlineData("sunrise-sunset")]
    [InlineData("Mo-Fr 09:00-17:00 \"by appointment\"")]
    [InlineData("week 1-53/2 Fr 09:00-12:00")]
    [InlineData("Mo-Xx 10:00-12:00")]
    [InlineData("Mo 25:00-26:00")]
    [InlineData("")]
    public void Hours_beyond_the_reader_are_not_guessed(string hours) => Assert.Null(OpeningHours.Describe(hours));

    // 2027-01-04 is a Monday.
    [Theory]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "2027-01-04 12:30", "Open now · until 20:00")]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "2027-01-04 09:15", "Closed · opens 11:00")]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "2027-01-04 20:00", "Closed · opens tomorrow 11:00")]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "2027-12-24 12:00", "Closed · opens Sunday 11:00")]
    [InlineData("Fr-Sa 22:00-06:00", "2027-01-09 03:00", "Open now · until 06:00")]
    [InlineData("Fr-Sa 22:00-06:00", "2027-01-04 12:00", "Closed · opens Friday 22:00")]
    [InlineData("Mar 15-Oct 31 Mo-Su 10:00-24:00", "2027-07-01 23:00", "Open now · until midnight")]
    [InlineData("Mar 15-Oct 31 Mo-Su 10:00-24:00", "2027-01-04 12:00", "Closed")]
    [InlineData("Mo-Su 10:00-22:00; Dec 24: 10:00-17:00", "2027-12-24 18:00", "Closed · opens tomorrow 10:00")]
    [InlineData("24/7", "2027-01-04 03:00", "Open now · day and night")]
    public void The_state_at_a_moment(string hours, string at, string state) =>
        Assert.Equal(state, OpeningHours.Read(hours)!.StatusAt(DateTime.ParseExact(at, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The exact pattern and the invariant culture keep the parsed moment independent of the
    /// machine's regional settings. The result carries no time zone; it stands for the clock time
    /// at the park.
    /// </summary>
    private static DateTime At(string at) => DateTime.ParseExact(at, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    // 6 January 2027, a Wednesday, is a public holiday in Austria and three German states (Bavaria among them, not Berlin);
    // 5 and 8 January are none; 25 and 26 December (a Saturday and Sunday) are everywhere.
    [Theory]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-06 12:00", "AT", "Closed · opens tomorrow 10:00")]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-05 12:00", "AT", "Open now · until 18:00")]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-05 19:00", "AT", "Closed · opens Thursday 10:00")]
    [InlineData("Mo-Fr 10:00-18:00; Sa,Su,PH 09:00-20:00", "2027-01-06 19:00", "AT", "Open now · until 20:00")]
    [InlineData("Mo-Fr 10:00-18:00; Sa,Su,PH 09:00-20:00", "2027-01-08 19:00", "AT", "Closed · opens tomorrow 09:00")]
    // Without the country's holidays a state they could change is not told…
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-05 12:00", null, OpeningHours.SeeTheHours)]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-06 12:00", "DE", OpeningHours.SeeTheHours)]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-05 12:00", "CH", OpeningHours.SeeTheHours)]
    [InlineData("Mo-Fr 10:00-18:00; Sa,Su,PH 09:00-20:00", "2027-01-08 19:00", null, OpeningHours.SeeTheHours)]
    // …but one no holiday changes is, and in Germany a day no state keeps, one all keep, and one the park's state keeps.
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-05 12:00", "DE", "Open now · until 18:00")]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-12-25 12:00", "DE", "Closed · opens Monday 10:00")]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-06 12:00", "DE-BY", "Closed · opens tomorrow 10:00")]
    [InlineData("Mo-Su 10:00-18:00; PH off", "2027-01-06 12:00", "DE-BE", "Open now · until 18:00")]
    [InlineData("Mo-Su,PH 09:00-18:00", "2027-01-05 12:00", null, "Open now · until 18:00")]
    [InlineData("Mo-Su 11:00-20:00; Dec 24,Dec 25 off", "2027-01-06 12:00", null, "Open now · until 20:00")]
    public void Public_holidays_follow_the_park_s_country(string hours, string at, string? country, string state) =>
        Assert.Equal(state, OpeningHours.Read(hours)!.StatusAt(At(at), PublicHolidays.Of(country)));
}
