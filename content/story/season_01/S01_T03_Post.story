# Day 1 ends among new flowers; the fountain and the bench come next.
= start
/lookAt b158729a-3705-53de-9e80-acccdda48048 size=0.36 duration=0.8
/char Nell appearance=surprised duration=0.4
/printer appearance=Left
Nell> The bees found them already! Listen to them.
[Choice_S001_D001_T03_FlowerBeds == beds_lavender] Nell> Lavender! The whole cove will smell of it by evening.
[Choice_S001_D001_T03_FlowerBeds == beds_roses] Nell> Roses, just like Rose's own. She would be so pleased.
[Choice_S001_D001_T03_FlowerBeds == beds_sunflowers] Nell> Sunflowers! They'll be taller than Otto by summer.
/char Otto appearance=calm duration=0.4
/printer appearance=Right
Otto> The sun's going down over the cove. Good work for one day.
/set CurrentDay to=2
/InitQuestsNCommand
/setActiveLocation f055d81e-3b6e-58d4-a13f-8f9cd74f61e1 size=0.42 duration=1.4
/char Otto appearance=smile duration=0
Otto> Tomorrow, the shell fountain. Rose and I filled it with shells when we were no taller than the rim.
/char Nell appearance=smile duration=0
/printer appearance=Left
Nell> And a bench by the sea wall, so we can sit and watch the boats.
/showAssociatedNewTasksNotifications
Nell> Sleep well, {PlayerName}. The garden's glad you came.
/hideAll duration=0.4
