namespace TableFootball.Match;

/// <summary>The goal banner's slide, the same on the host's screen and the guest's.</summary>
public static class GoalBanner
{
    /// <summary>
    /// A copy of the banner slides in from the right (half a second), stays 0.75 s, slides out to
    /// the left and is destroyed 1.5 s later; without a banner the routine only takes the time.
    /// </summary>
    public static IEnumerator Slide(GameObject? goalPlane)
    {
        GameObject? banner = goalPlane != null
            ? GameObject.Instantiate(goalPlane, new Vec3(30f, 0f, -2f), Mathf.Euler(new Vec3(0f, 180f, 0f)))
            : null;
        const float speed = 2f;
        float t = 0f;
        do
        {
            t += Time.deltaTime * speed;
            if (banner != null) banner.transform.position = new Vec3(Mathf.SmoothStep(30f, 0f, t), 0f, -2f);
            yield return null;
        } while (t < 1f);

        yield return new WaitForSeconds(0.75f);

        float t2 = 0f;
        do
        {
            t2 += Time.deltaTime * speed;
            if (banner != null) banner.transform.position = new Vec3(Mathf.SmoothStep(0f, -30f, t2), 0f, -2f);
            yield return null;
        } while (t2 < 1f);
        if (banner != null) GameObject.Destroy(banner, 1.5f);
    }
}
