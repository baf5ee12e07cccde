namespace Spinwell.App;

// The segment is decided on the first launch and kept for good; the flags are recomputed from the
// stored integer at every start (a stored value outside 0..23 reads as segment 0, see SavedRanges).
public sealed partial class AppController
{
    public Segment segment = Segment.RED_AUTO_LCH_VR;
    public bool RED;
    public bool AUTO;
    public bool CH;
    public bool VR;
    /// <summary>Level-by-level mode; configured only, never changed by the game.</summary>
    public bool LEVELING_ENABLED = true;

    public void SetSegment()
    {
        int s;
        if (firstLaunch)
        {
            SaveSegment();
            s = (int)segment;
        }
        else
        {
            s = Native.GetKeychainInt(S.segment, 0);
            segment = (Segment)s;
        }
        ApplySegmentFlags(s);
    }

    private void ApplySegmentFlags(int s)
    {
        RED = s < 12;
        AUTO = s < 6 || (s >= 12 && s <= 17);
        CH = s is 2 or 3 or 8 or 9 or 14 or 15 or 20 or 21;
        VR = (s & 1) == 0;
    }
}
