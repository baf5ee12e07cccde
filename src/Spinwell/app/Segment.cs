namespace Spinwell.App;

/// <summary>
/// The player's behaviour variant, fixed on the first launch: colour scheme × 12 + bounce × 6 +
/// menu group × 2 + reward effect.
/// </summary>
public enum Segment
{
    RED_AUTO_OLD_VR = 0, RED_AUTO_OLD_NVR = 1, RED_AUTO_LCH_VR = 2, RED_AUTO_LCH_NVR = 3,
    RED_AUTO_LNCH_VR = 4, RED_AUTO_LNCH_NVR = 5, RED_MANU_OLD_VR = 6, RED_MANU_OLD_NVR = 7,
    RED_MANU_LCH_VR = 8, RED_MANU_LCH_NVR = 9, RED_MANU_LNCH_VR = 10, RED_MANU_LNCH_NVR = 11,
    BLU_AUTO_OLD_VR = 12, BLU_AUTO_OLD_NVR = 13, BLU_AUTO_LCH_VR = 14, BLU_AUTO_LCH_NVR = 15,
    BLU_AUTO_LNCH_VR = 16, BLU_AUTO_LNCH_NVR = 17, BLU_MANU_OLD_VR = 18, BLU_MANU_OLD_NVR = 19,
    BLU_MANU_LCH_VR = 20, BLU_MANU_LCH_NVR = 21, BLU_MANU_LNCH_VR = 22, BLU_MANU_LNCH_NVR = 23,
}
