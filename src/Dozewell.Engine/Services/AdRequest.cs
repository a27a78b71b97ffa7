/*
 * Collects the targeting values that IBannerView.LoadAd and IRewardedVideo.LoadAd take, set
 * directly or chained through the nested Builder.
 */
namespace Dozewell.Engine.Services;

/// <summary>An advert request: targeting values as the app sets them.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Gender Gender { get; set; }
    public DateTime? Birthday { get; set; }
    /// <summary>
    /// Null means the app never set it, which differs from an explicit false.
    /// </summary>
    public bool? TagForChildDirectedTreatment { get; set; }
    public Dictionary<string, string> Extras { get; } = new();

    public sealed class Builder
    {
        /// <summary>
        /// Build returns this one instance, not a copy, so later calls on the builder still change
        /// it.
        /// </summary>
        private readonly AdRequest _r = new();
        public Builder AddKeyword(string k) { _r.Keywords.Add(k); return this; }
        public Builder SetGender(Gender g) { _r.Gender = g; return this; }
        public Builder SetBirthday(DateTime d) { _r.Birthday = d; return this; }
        public Builder TagForChildDirectedTreatment(bool v) { _r.TagForChildDirectedTreatment = v; return this; }
        /// <summary>
        /// Setting a key again replaces its value, whereas AddKeyword keeps duplicates.
        /// </summary>
        public Builder AddExtra(string key, string value) { _r.Extras[key] = value; return this; }
        public AdRequest Build() => _r;
    }
}
