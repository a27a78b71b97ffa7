namespace Dozewell.Synth;

/// <summary>
/// Linear prediction for the offline checks: the predictor a signal's autocorrelation implies, whose residual is
/// flat where the signal runs on as it did and leaps at a click or a seam.
/// </summary>
public static class LinearPrediction
{
    /// <summary>
    /// Coefficients a[1..order] (a[0] unused) of the predictor x[n] ~ sum a[k] x[n - k], by the Levinson-Durbin
    /// recursion over autocorrelation lags <paramref name="r"/>[0..order]. The zero lag is raised a hair (and off zero),
    /// so silence or a pure tone still gives a stable predictor; <paramref name="r"/> itself is left as it is.
    /// </summary>
    public static double[] Coefficients(ReadOnlySpan<double> r)
    {
        int order = r.Length - 1;
        var lags = r.ToArray();
        lags[0] = lags[0] * (1 + 1e-9) + 1e-20;
        var a = new double[order + 1];
        var tmp = new double[order + 1];
        double err = lags[0];
        for (int i = 1; i <= order; i++)
        {
            double k = lags[i];
            for (int j = 1; j < i; j++) k -= a[j] * lags[i - j];
            k /= err;
            Array.Copy(a, tmp, order + 1);
            a[i] = k;
            for (int j = 1; j < i; j++) a[j] = tmp[j] - k * tmp[i - j];
            err *= 1 - k * k;
        }
        return a;
    }
}
