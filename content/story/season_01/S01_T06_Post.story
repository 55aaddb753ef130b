# The lanterns glow; day 2 ends and the greenhouse waits.
= start
/lookAt d8f17f02-5d9b-544d-8121-9d5c7cc38f5b size=0.36 duration=0.8
/char Ivy appearance=surprised duration=0.4
/printer appearance=Right
Ivy> Oh, they're lovely! I'll look for them from the lamp room tonight.
/set CurrentDay to=3
/InitQuestsNCommand
/setActiveLocation 2e6dcbc6-1d31-5006-aed7-624d30721b6a size=0.4 duration=1.4
/char Nell appearance=calm duration=0.4
/printer appearance=Left
Nell> Tomorrow we should try the old greenhouse. Rose kept her seeds in there.
/showAssociatedNewTasksNotifications
/hideAll duration=0.4
