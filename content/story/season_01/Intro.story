# A letter brings the player to Gull Cove; Nell meets them at the garden wall and asks their name.
= start
/hideUI duration=0
/set CurrentSeason to=1
/set CurrentDay to=1
/set CurrentChapter to=1
/InitQuestsNCommand
/lookAt e73747f2-9314-543a-8d20-6819a9878377 size=0.55 duration=0
/showUI duration=0.4
> A letter came for you this morning, sealed with a pressed sea pink.
/screen Letter
/printer appearance=Letter
> My dear, the garden at Gull Cove is yours now. It has slept too long under bramble and salt. Wake it gently. With love, Grandma Rose.
/printer appearance=Left
/char Nell appearance=surprised duration=0.4
Nell> Oh! You must be Rose's grandchild. We've been hoping someone would come.
/char Nell appearance=smile duration=0
Nell> I'm Nell. I look after the boats at the harbour, and I used to help Rose with the roses.
Nell> Before I show you around, what should I call you?
/input PlayerName
/set NameGiven to=yes
Nell> {PlayerName}! Rose always said a garden knows the name of whoever loves it.
/hideAll duration=0.4
