# A short scene that uses every kind of statement the story format has.
= start
/hideUI duration=0
/showUI
/char Anna appearance=smile duration=0.5
Anna> Welcome back to the old harbour!
/input PlayerName
/set CurrentSeason to=1
/set CurrentDay to=2
[g_UserABGroup == B] Anna> You are in group B, so you get the long tour.
[g_UserABGroup != B] Anna> Let me show you around.
> The gulls cry over the empty pier.
/spawn Sparkles
/wait 0.5
/despawn Sparkles
/screen Letter
/restoreItem 3f2b6a0e-5c1d-4e8a-9b7f-2a6c0d1e4f5a wait=false
[CurrentDay >= 2] /goto sample_end label=farewell
Anna> This line is passed over by the jump.
