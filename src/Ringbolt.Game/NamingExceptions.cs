using System.Diagnostics.CodeAnalysis;

// The names the game's design fixes that break a naming rule of .editorconfig (IDE1006, checked in every build).
// Each keeps its published name: other code, stored data and the documentation of the game refer to it by that name.
// A new member follows the rules; add it here only when its name, too, is fixed from outside the code.

// Methods named in the Unity style (lower-case first letter), as published.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Ringbolt.Game.SDKManager.sendHelpToEmail", Justification = "published facade operation name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Ringbolt.Game.GameManager.getNowTime~System.DateTime", Justification = "published free-gift clock operation name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Ringbolt.Game.PausePanel.unPause~System.Collections.IEnumerator", Justification = "published coroutine name, started and stopped by name")]

// The behaviours' published private state (fields named as in the design of each behaviour, without the _ prefix).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.SDKManager.m_Instance", Justification = "published singleton field")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.SDKCombo.instance", Justification = "published singleton field")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.Character.shaderNormal", Justification = "published field of the showroom car")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.Character.rotateSpeed", Justification = "published field of the showroom car")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.getMousePos", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.players", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.points", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.indexSelect", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.latestIndexSelect", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CharacterPanel.charGap", Justification = "published field of the car selection panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.GameManager.lastFreeSpinDate", Justification = "published field of the free-gift clock")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.GameManager.carTemplates", Justification = "published field of the roster")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.PrizePanel.character", Justification = "published field of the prize draw")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.PrizePanel.characterTemplatesById", Justification = "published field of the prize draw")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.PrizePanel.randSeeds", Justification = "published field of the prize draw")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.PrizePanel.randCharacter", Justification = "published field of the prize draw")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.PrizePanel.randCharacterId", Justification = "published field of the prize draw")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CaptureCam.rt", Justification = "published field of the crash picture camera")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CaptureCam.captureWidth", Justification = "published field of the crash picture camera")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.CaptureCam.captureHeight", Justification = "published field of the crash picture camera")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.EndPanel.showAds", Justification = "published field of the end panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.EndPanel.showPrize", Justification = "published field of the end panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.EndPanel.showGift", Justification = "published field of the end panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.EndPanel.showRate", Justification = "published field of the end panel")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.ScreenshotSharer.screenshotRT", Justification = "published field of the crash picture share")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.ScreenshotSharer.capturedScreenshot", Justification = "published field of the crash picture share")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.UIManager.gameManager", Justification = "published field of the UI manager")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.UIManager.scoreAnimator", Justification = "published field of the UI manager")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Ringbolt.Game.UIManager.dailyRewardAnimator", Justification = "published field of the UI manager")]
