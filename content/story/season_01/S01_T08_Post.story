# The pier is mended; Otto's boat is back at the garden.
= start
/lookAt aae33d22-d906-5052-9240-d65121294883 size=0.34 duration=0.8
/char Otto appearance=smile duration=0.4
/printer appearance=Right
Otto> There she is, tied up at the garden again. Like the old days.
/char Ivy appearance=smile duration=0.4
Ivy> I'll tell the whole harbour. Everyone will want to come.
/setActiveLocation 4080e256-dc29-5235-ab4e-3b69061db8ec size=0.4 duration=1.2
/char Otto visible=false duration=0.3
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Then it's settled, {PlayerName}. Let's throw Rose's garden party on the lawn.
/showAssociatedNewTasksNotifications
/hideAll duration=0.4
