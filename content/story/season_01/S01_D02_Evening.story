# Day 2's evening: Ivy comes down from the lighthouse with an idea.
= start
/hideUI duration=0.3
/setActiveLocation d8f17f02-5d9b-544d-8121-9d5c7cc38f5b size=0.42 duration=1.2
/showUI duration=0.3
/char Ivy appearance=smile duration=0.4
/printer appearance=Right
Ivy> Hello! I'm Ivy, from the lighthouse. I've watched this garden wake up all day.
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Ivy keeps the light. She sees everything that happens in the cove.
/printer appearance=Right
/char Ivy appearance=calm duration=0
Ivy> The old lantern posts along the path have been dark for years. Shall we light them again?
/showAssociatedNewTasksNotifications
Ivy> Then the boats coming home will see the garden from the sea, {PlayerName}.
/hideAll duration=0.4
