# Two neighbours meet by the garden gate.
= start
/hideUI duration=0
/char Anna appearance=smile duration=0.5
/char Theo appearance=calm duration=0.5
/showUI duration=0.3
/printer appearance=Left
Anna> Good morning! The roses by the gate are finally blooming.
/printer appearance=Right
/char Theo appearance=smile duration=0
Theo> They are. I watered them every evening while you were away.
/printer appearance=Left
/char Anna appearance=surprised duration=0
Anna> Every evening? Then the garden owes you a cup of tea.
/printer appearance=Right
Theo> I will hold you to that. Shall we look at the old pavilion next?
/hideAll duration=0.4
